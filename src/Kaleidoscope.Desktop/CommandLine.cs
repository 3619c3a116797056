namespace Kaleidoscope.Desktop;

/// <summary>The command-line options scripts rely on: --data-dir, --headless, --frames, --screenshot.</summary>
public sealed record CommandLine(string? DataDir, bool Headless, int? Frames, string? Screenshot, bool ShowHelp)
{
    public const string Usage =
        "usage: kaleidoscope [--data-dir DIR] [--headless] [--frames N] [--screenshot PATH]\n" +
        "  --data-dir DIR     where settings, caches and logs go (default: XDG data home/kaleidoscope)\n" +
        "  --headless         no window and no audio device\n" +
        "  --frames N         quit after N frames\n" +
        "  --screenshot PATH  write the last frame's picture as PNG before quitting";

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        string? dataDir = null, shot = null;
        int? frames = null;
        bool headless = false, help = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value.");
                // An empty value would stand for the current folder or nothing at all.
                if (string.IsNullOrWhiteSpace(args[i + 1])) throw new ArgumentException($"{a} needs a value, not an empty one.");
                return args[++i];
            }
            switch (a)
            {
                case "--data-dir": dataDir = Value(); break;
                case "--headless": headless = true; break;
                case "--frames":
                    var f = Value();
                    if (!int.TryParse(f, out var n) || n < 1) throw new ArgumentException($"--frames takes a whole number of at least 1, not '{f}'.");
                    frames = n;
                    break;
                case "--screenshot": shot = Value(); break;
                case "--help" or "-h": help = true; break;
                default: throw new ArgumentException($"Unknown option '{a}'.");
            }
        }
        return new CommandLine(dataDir, headless, frames, shot, help);
    }
}
