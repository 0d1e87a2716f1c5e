namespace HoopSwing.Game.Platform;

public static class TaskErrors
{
    /// <summary>
    /// The complete description (type, message and trace) of why a finished task did not succeed, as the log lines
    /// of failed cloud calls end with it; empty for a cancellation that carries no error.
    /// </summary>
    public static string FullText(Task task)
    {
        if (task.Exception is { } agg)
            return (agg.InnerExceptions.Count == 1 ? agg.InnerExceptions[0] : agg).ToString();
        return "";
    }

    public static bool Succeeded(this Task task) => task.IsCompletedSuccessfully;
}
