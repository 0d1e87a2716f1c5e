using System.CommandLine;
using HoopSwing.Game.Art;

namespace HoopSwing.Icons;

/// <summary>
/// Writes the application icon in every form the packages need, drawn by the game's own art code: the hicolor
/// PNGs for Linux launchers, an .ico for the Windows executable and an .icns for the macOS bundle.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var outDir = new Option<DirectoryInfo>("--out") { Description = "The folder to write the icons into (made when missing).", Required = true };
        var root = new RootCommand("Draws HoopSwing's application icon: icon-N.png for each hicolor size, hoopswing.ico and hoopswing.icns.");
        root.Options.Add(outDir);
        root.SetAction(parsed =>
        {
            var folder = parsed.GetValue(outDir)!.FullName;
            try
            {
                foreach (var file in Write(folder)) output.WriteLine(file);
                return 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"hoopswing-icons: cannot write into {folder}: {e.Message}");
                return 1;
            }
        });
        return root.Parse(args).Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    /// <summary>Writes every icon file into the folder and returns their paths.</summary>
    public static IReadOnlyList<string> Write(string folder)
    {
        Directory.CreateDirectory(folder);
        var drawn = new Dictionary<int, byte[]>();
        byte[] Picture(int size) => drawn.TryGetValue(size, out var png) ? png : drawn[size] = AppIcon.Png(size);

        var written = new List<string>();
        void Save(string name, byte[] bytes)
        {
            var path = Path.Combine(folder, name);
            File.WriteAllBytes(path, bytes);
            written.Add(path);
        }
        foreach (int size in IconFiles.HicolorSizes) Save($"icon-{size}.png", Picture(size));
        Save("hoopswing.ico", IconFiles.Ico([.. IconFiles.IcoSizes.Select(s => (s, Picture(s)))]));
        Save("hoopswing.icns", IconFiles.Icns([.. IconFiles.IcnsSlots.Select(s => (s.Type, s.Size, Picture(s.Size)))]));
        return written;
    }
}
