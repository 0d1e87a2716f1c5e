using System.Diagnostics.CodeAnalysis;
using HoopSwing.Cloud;
using HoopSwing.Engine;
using HoopSwing.Game.Platform;

namespace HoopSwing.Game.Services;

/// <summary>
/// A feedback-mail button and a rate-us button on their own, for screens that do not hold the settings panel.
/// The rate-us link is the store link kept in the cloud's app essentials document.
/// </summary>
public sealed class FeedbackManager : Behaviour
{
    // Set in the scene.
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public Button? feedbackButton;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public Button? rateUsButton;

    /// <summary>The address that receives feedback mail; the deployment setting unless the scene gives one.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public string feedbackEmail = "";

    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private CloudFirestore? firestore;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private string appLink = "";

    protected override async void Start()
    {
        if (string.IsNullOrEmpty(feedbackEmail)) feedbackEmail = GameServices.Settings.FeedbackEmail;
        feedbackButton!.OnClick.AddListener(OnFeedbackClicked);
        rateUsButton!.OnClick.AddListener(OnRateUsClicked);
        firestore = GameServices.TryGet<CloudClient>()?.Firestore;
        await FetchAppLinkFromFirestore();
    }

    private void OnFeedbackClicked()
    {
        AudioManager.Instance?.PlayTap();
        AppLinks.OpenFeedbackMail(feedbackEmail);
    }

    private void OnRateUsClicked()
    {
        AudioManager.Instance?.PlayTap();
        AppLinks.OpenRateLink(appLink);
    }

    private async Task FetchAppLinkFromFirestore()
    {
        if (await AppLinks.FetchAppLink(firestore) is { } link) appLink = link;
    }
}
