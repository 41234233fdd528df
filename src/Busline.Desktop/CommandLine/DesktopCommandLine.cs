using Busline.Platform;
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;

namespace Busline.Desktop.CommandLine;

/// <summary>
/// The host's command line. Each option is declared once below and copied into
/// <see cref="DesktopOptions"/> in <c>Declared.Bind</c>: adding one is a field there, a declaration
/// here and a line in <c>Declared.Bind</c>.
/// </summary>
public static class DesktopCommandLine
{
    public const int exitOk = 0;
    public const int exitBadArguments = 2;

    private sealed class Declared
    {
        public readonly Option<string> dataDir = new("--data-dir") { Description = "Folder for preferences and the log (default: the per-user data folder)", HelpName = "DIR" };
        public readonly Option<int?> seed = WholeNumber("--seed", "Seed of the game's random sources (default: from the clock)");
        public readonly Option<string> screenshot = new("--screenshot") { Description = "Save a PNG of the window after --frames frames, then quit", HelpName = "PATH" };
        public readonly Option<int?> frames = WholeNumber("--frames", $"Frames to run before the screenshot or before quitting (default with --screenshot: {DesktopOptions.defaultScreenshotFrames})");
        public readonly Option<string> content = new("--content") { Description = "Folder of the game's resources (default: content/ beside the program)", HelpName = "DIR" };
        public readonly Option<string> font = new("--font") { Description = "TrueType font file for all text (default: the DejaVu Sans the game carries)", HelpName = "PATH" };
        public readonly Option<string> scene = new("--scene") { Description = "The first scene to load (default: the game's first scene, Menu)", HelpName = "NAME" };
        public readonly Option<bool> autoplay = new("--autoplay") { Description = "Let the auto-play solver play the levels" };
        public readonly Option<int?> depthLimit = WholeNumber("--depth-limit", "How many blockers deep the solver plans (default: 3; needs --autoplay)");
        public readonly Option<bool> stats = new("--stats") { Description = "Print frame-time figures (frames, mean, 50th, 95th and 99th percentile of update and draw) on exit" };
        public readonly Option<string> editor = new("--editor") { Description = "Open the level editor, on LEVEL_FILE or on an empty board", HelpName = "LEVEL_FILE", Arity = ArgumentArity.ZeroOrOne };
        public readonly Option<bool> debug = new("--debug") { Description = "Offer the debug options panel on F12 (profile values, level jumps, a stage won at once)" };
        public readonly Option<string> antialias = new("--antialias")
        {
            Description = "Smooth the edges of what is drawn: on, off, or auto (on, except where the computer draws without a graphics card, which it slows down a lot)",
            HelpName = "auto|on|off",
        };
        public readonly Option<string> writeIcon = new("--write-icon") { Description = "Write the game's icon as a PNG to PATH, then quit (for desktop launchers)", HelpName = "PATH" };

        /// <summary>An integer option whose bad values are explained in words, not type names.</summary>
        private static Option<int?> WholeNumber(string name, string description) => new(name)
        {
            Description = description,
            HelpName = "N",
            CustomParser = r =>
            {
                // The last token counts, the same choice Token makes, so the parser and the range
                // validators look at the same text.
                var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
                // Only digits with an optional leading sign pass, whatever the system's culture:
                // "-3" parses and is left to the range validators, while "1,000", "2.5" and
                // "3000000000" (too big for an int) get the error below.
                if (int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int n)) return n;
                // The error is what stops the run. The null returned after it is never bound,
                // because Parse gives up on any error.
                r.AddError($"{name} needs a whole number, not \"{text}\".");
                return null;
            },
        };

        public Command Root(string programName)
        {
            frames.Validators.Add(r =>
            {
                if (Token(r) is { } text && int.TryParse(text, out int n) && n < 1) r.AddError("--frames must be at least 1.");
            });
            PngPath(screenshot);
            PngPath(writeIcon);
            content.Validators.Add(r =>
            {
                var dir = Token(r);
                if (string.IsNullOrWhiteSpace(dir) || !Directory.Exists(dir)) r.AddError($"--content folder \"{dir}\" does not exist.");
                else if (!Directory.Exists(Path.Combine(dir, LevelPaths.rootFolder)))
                    r.AddError($"--content folder \"{dir}\" has no \"{LevelPaths.rootFolder}\" folder; it is not the game's content.");
            });
            font.Validators.Add(r =>
            {
                var file = Token(r);
                if (string.IsNullOrWhiteSpace(file) || !File.Exists(file)) r.AddError($"--font file \"{file}\" does not exist.");
                else if (FontFileProblem(file) is { } problem) r.AddError($"--font file \"{file}\" {problem}.");
            });
            dataDir.Validators.Add(r =>
            {
                var dir = Token(r);
                if (string.IsNullOrWhiteSpace(dir)) r.AddError("--data-dir needs a folder path.");
                else if (File.Exists(dir)) r.AddError($"--data-dir \"{dir}\" is a file, not a folder.");
            });
            antialias.Validators.Add(r =>
            {
                if (Token(r) is { } mode && !Enum.TryParse<Antialias>(mode, ignoreCase: true, out _))
                    r.AddError($"--antialias takes auto, on or off, not \"{mode}\".");
            });
            scene.Validators.Add(r =>
            {
                if (string.IsNullOrWhiteSpace(Token(r))) r.AddError("--scene needs a scene name.");
            });
            depthLimit.Validators.Add(r =>
            {
                if (Token(r) is { } text && int.TryParse(text, out int n) && n < 0) r.AddError("--depth-limit cannot be negative.");
            });
            editor.Validators.Add(r =>
            {
                if (Token(r) is { } file && (Directory.Exists(file) || !File.Exists(file))) r.AddError($"--editor: the level file \"{file}\" does not exist.");
            });
            // A plain command named as the program was started: the library's root command always takes the name of the assembly.
            return new Command(programName, "Busline: the desktop game.")
            {
                new HelpOption(), new VersionOption(),
                dataDir, seed, screenshot, frames, content, font, scene, autoplay, depthLimit, stats, editor, debug, antialias, writeIcon,
            };
        }

        /// <summary>
        /// Shared by --screenshot and --write-icon, with the option's own name in each message. The
        /// checks form one chain, so a path gets at most one error: "shot.jpg" fails on its ending,
        /// and "shots.png" fails only if a folder has that name. The target's parent folder is not
        /// checked.
        /// </summary>
        private static void PngPath(Option<string> option) => option.Validators.Add(r =>
        {
            var path = Token(r);
            if (string.IsNullOrWhiteSpace(path)) r.AddError($"{option.Name} needs a file path.");
            else if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) r.AddError($"{option.Name} must name a .png file, not \"{path}\".");
            else if (Directory.Exists(path)) r.AddError($"{option.Name} \"{path}\" is a folder; give a file name.");
        });

        /// <summary>Why the file is not a font the window library can draw with (TrueType, OpenType or a collection of
        /// them, told by the first four bytes), or null when it is one.</summary>
        private static string? FontFileProblem(string file)
        {
            var head = new byte[4];
            try
            {
                using var stream = File.OpenRead(file);
                if (stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length) return "is too short to be a font";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return "cannot be read: " + e.Message;
            }
            bool font = head is [0x00, 0x01, 0x00, 0x00] || head.AsSpan().SequenceEqual("true"u8) || head.AsSpan().SequenceEqual("OTTO"u8)
                || head.AsSpan().SequenceEqual("ttcf"u8);
            return font ? null : "is not a TrueType or OpenType font";
        }

        /// <summary>The option's text as given. Validators read it rather than the converted value, which throws when conversion failed (the library reports that itself).</summary>
        private static string? Token(OptionResult r) => r.Tokens.Count > 0 ? r.Tokens[^1].Value : null;

        /// <summary>
        /// Needs a result without errors, as GetValue throws when a conversion failed. The editor
        /// takes two fields: no option gives false and null, a bare --editor gives true and null,
        /// and "--editor a.json" gives true and "a.json". A missing --antialias becomes Auto, while
        /// missing numbers stay null for the code that uses the options to fill in.
        /// </summary>
        public DesktopOptions Bind(ParseResult p) => new()
        {
            dataDir = p.GetValue(dataDir),
            seed = p.GetValue(seed),
            screenshot = p.GetValue(screenshot),
            frames = p.GetValue(frames),
            contentDir = p.GetValue(content),
            fontPath = p.GetValue(font),
            scene = p.GetValue(scene),
            autoplay = p.GetValue(autoplay),
            depthLimit = p.GetValue(depthLimit),
            stats = p.GetValue(stats),
            writeIcon = p.GetValue(writeIcon),
            editor = p.GetResult(editor) != null,
            editorFile = p.GetValue(editor),
            debug = p.GetValue(debug),
            antialias = p.GetValue(antialias) is { } mode ? Enum.Parse<Antialias>(mode, ignoreCase: true) : Antialias.Auto,
        };
    }

    /// <summary>
    /// Parses the arguments. Returns the options to run with, or null with the exit code to stop
    /// with: 0 after printing help or the version, 2 after printing what was wrong.
    /// </summary>
    public static DesktopOptions? Parse(string[] args, TextWriter output, TextWriter error, out int exitCode, string? programName = null)
    {
        var declared = new Declared();
        var root = declared.Root(programName ?? StartedAs());
        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) error.WriteLine($"busline: {e.Message}");
            error.WriteLine("Run with --help to see the options.");
            exitCode = exitBadArguments;
            return null;
        }
        if (result.GetResult(root.Options.OfType<VersionOption>().First()) != null)
        {
            // The game's own version, not the version of whatever process hosts the parser.
            output.WriteLine(AppInfo.title);
            exitCode = exitOk;
            return null;
        }
        if (result.Action != null)
        {
            // --help: let the library print it.
            exitCode = result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return null;
        }
        exitCode = exitOk;
        return declared.Bind(result);
    }

    /// <summary>
    /// The program's name as the player started it: "Busline" from the archives, the launcher's name from a
    /// build folder; started through dotnet, the name of the program it was given.
    /// </summary>
    public static string StartedAs()
    {
        var path = Environment.ProcessPath;
        var name = path == null ? "" : Path.GetFileNameWithoutExtension(path);
        if (name is "" or "dotnet")
        {
            var args = Environment.GetCommandLineArgs();
            name = args.Length > 0 ? Path.GetFileNameWithoutExtension(args[0]) : "";
        }
        // The parser takes a name without spaces.
        name = string.Concat(name.Where(c => !char.IsWhiteSpace(c)));
        return name.Length > 0 ? name : "busline";
    }
}
