using System.Diagnostics;
using SkiaSharp;

namespace StarDuel.Engine.Raylib;

/// <summary>
/// The fonts text is set in, in fallback order: each run of text takes the first font that has its glyphs
/// (Latin first, then Thai). Fonts are found by family name through fontconfig, else by scanning the usual font
/// folders, or given as files (a setting that overrides the search).
/// </summary>
public sealed class TextFontSet : IDisposable
{
    /// <summary>The families looked for, in fallback order (Debian: fonts-dejavu-core, fonts-noto-core).</summary>
    public static readonly IReadOnlyList<string> DefaultFamilies = ["DejaVu Sans", "Noto Sans Thai"];

    private static readonly string[] FontFolders =
    [
        "/usr/share/fonts",
        "/usr/local/share/fonts",
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "fonts"),
    ];

    private TextFontSet(IReadOnlyList<SKTypeface> typefaces) => Typefaces = typefaces;

    /// <summary>Never empty: with no font found it holds Skia's default typeface.</summary>
    public IReadOnlyList<SKTypeface> Typefaces { get; }

    /// <summary>The default families found on this system; the ones that are missing are listed in <paramref name="missing"/>.</summary>
    public static TextFontSet FromSystem(out List<string> missing)
    {
        missing = [];
        var typefaces = new List<SKTypeface>();
        foreach (var family in DefaultFamilies)
        {
            var typeface = FindFamily(family);
            if (typeface is null)
            {
                missing.Add(family);
            }
            else
            {
                typefaces.Add(typeface);
            }
        }
        return WithFallback(typefaces);
    }

    /// <summary>The fonts in the given files, in that order; files that are not fonts are skipped.</summary>
    public static TextFontSet FromFiles(IEnumerable<string> paths) =>
        WithFallback(paths.Select(path => SKTypeface.FromFile(path)).Where(t => t is not null).ToList()!);

    public void Dispose()
    {
        foreach (var typeface in Typefaces)
        {
            typeface.Dispose();
        }
    }

    private static TextFontSet WithFallback(List<SKTypeface> typefaces)
    {
        if (typefaces.Count == 0)
        {
            typefaces.Add(SKTypeface.Default);
        }
        return new TextFontSet(typefaces);
    }

    private static SKTypeface? FindFamily(string family)
    {
        var path = FontconfigFile(family);
        if (path is not null && SKTypeface.FromFile(path) is { } matched)
        {
            return matched;
        }
        foreach (var folder in FontFolders.Where(Directory.Exists))
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*.*", SearchOption.AllDirectories))
            {
                if (!file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && !file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                {
                    continue;
                }
                var typeface = SKTypeface.FromFile(file);
                if (typeface is not null && typeface.FamilyName == family && !typeface.IsBold && !typeface.IsItalic)
                {
                    return typeface;
                }
                typeface?.Dispose();
            }
        }
        return null;
    }

    /// <summary>The regular face of the family as fontconfig has it, or null (no fontconfig, or it would substitute another family).</summary>
    private static string? FontconfigFile(string family)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // Arguments go as a list: the family name is never parsed by a shell.
            start.ArgumentList.Add("--format=%{family}\n%{file}");
            start.ArgumentList.Add(family + ":style=Regular");
            using var process = Process.Start(start);
            if (process is null)
            {
                return null;
            }
            string output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(5000) || process.ExitCode != 0)
            {
                return null;
            }
            var lines = output.Split('\n');
            bool sameFamily = lines.Length >= 2 && lines[0].Split(',').Any(name => name.Trim() == family);
            return sameFamily && File.Exists(lines[1]) ? lines[1] : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
