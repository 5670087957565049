/*
 * Turns the argument array into a RunOptions object, or into one error message naming the bad
 * option. TryParse pulls words one at a time from a Words cursor, and TryTakeOption stores each in
 * RunOptions, drawing an option's value from the same cursor so that it is not read again as a
 * word. Only after the last word do three checks look for options that cannot go together, so the
 * order on the command line does not matter to them. A Given record is carried alongside for the
 * options whose explicit default would otherwise be invisible. The help text is kept here too, as
 * a template completed when it is read.
 */
using System.Globalization;
using ReturnFire.Content;
using ReturnFire.Engine.Mediation;
using ReturnFire.Engine.Storage;

namespace ReturnFire.Desktop;

/// <summary>The program's options, as parsed from the command line.</summary>
public sealed class RunOptions
{
    /// <summary>
    /// Null means not given, here and in the other nullable options, and TryCheckReplay relies on
    /// that to find a clash. A default belongs with the code that uses the value, because a default
    /// set here would look like an option the user typed.
    /// </summary>
    public int? Level { get; set; }
    public bool Autoplay { get; set; }
    public bool Headless { get; set; }
    public long? Frames { get; set; }
    public double? Seconds { get; set; }
    public int? Levels { get; set; }
    /// <summary>
    /// The default equals what --seed 1 stores, so this value alone cannot tell whether the option
    /// was typed; Given.Seed holds that.
    /// </summary>
    public ulong Seed { get; set; } = 1;
    public string? DataDir { get; set; }
    public bool ResetProgress { get; set; }
    public string? Screenshot { get; set; }
    public string? Report { get; set; }
    public string? Demo { get; set; }
    /// <summary>
    /// Has a default that --ads fill also stores, so Given.Ads records whether the option was
    /// typed.
    /// </summary>
    public AdFill Ads { get; set; } = AdFill.Full;

    /// <summary>Where a command writes its picture (<c>analytics --out FILE.png</c>).</summary>
    public string? Out { get; set; }

    /// <summary>Where to write the run's recording (seed, options, save, every frame's input and time).</summary>
    public string? Record { get; set; }

    /// <summary>A recording to play back instead of taking input.</summary>
    public string? Replay { get; set; }

    /// <summary>The content folder to play and check; null: the one beside the program.</summary>
    public string? Content { get; set; }

    /// <summary>Reload the catalogue and the level files of <see cref="Content"/> when they change on disk (<c>--watch</c>).</summary>
    public bool Watch { get; set; }

    /// <summary>The seeds <c>levels prove</c> plays each level under; null: its default.</summary>
    public SeedRange? Seeds { get; set; }

    /// <summary>How many runs <c>levels prove</c> keeps going at once; null: one per core.</summary>
    public int? Jobs { get; set; }

    /// <summary>
    /// Only a flag: parsing goes on after --help, so a bad option later on the line still makes
    /// TryParse fail.
    /// </summary>
    public bool Help { get; set; }

    /// <summary>Print the version and the commit, and do nothing else.</summary>
    public bool Version { get; set; }

    /// <summary>The developers' keys and the F1 read-out (<c>--debug</c>); off for players.</summary>
    public bool Debug { get; set; }

    /// <summary>The words that are not options, in order: a command and its own words (for example <c>levels check</c>).</summary>
    public List<string> Command { get; } = new();

    /// <summary>The options given, by name (<c>--content</c>), in order.</summary>
    public List<string> Named { get; } = new();
}

/// <summary>Parses the options; a bad option or value is reported with a message naming it.</summary>
public static class CommandLine
{
    /// <summary>The help as printed: the version line first, so a report quoting it names the build,
    /// and the default data folder as it resolves for this user.</summary>
    public static string HelpText => GameVersion.Text + "\n" + HelpTemplate.Replace("{DataFolder}", KeyValueStore.DefaultDataFolder(), StringComparison.Ordinal);

    /// <summary>The help as printed (see <see cref="HelpText"/>).</summary>
    public static string Help => HelpText;

    /// <summary>
    /// A plain raw string, not an interpolated one: HelpText swaps {DataFolder} in by exact text,
    /// so the placeholder must keep this spelling. The defaults quoted in it are typed by hand and
    /// have to be kept in step with the code, such as the seed of 1 in RunOptions.
    /// </summary>
    private const string HelpTemplate = """
        A one-finger action game.

        usage: ReturnFire.Desktop [options]
               ReturnFire.Desktop levels build FILE | check [DIR] | lengths FILE | map FILE --out PNG
               ReturnFire.Desktop levels prove [--seeds A..B] [--jobs N] [--seconds S]
               ReturnFire.Desktop analytics [--data-dir DIR] [--out FILE.png]
               ReturnFire.Desktop edit FILE [--content DIR] [--data-dir DIR] [--screenshot PNG]

          --level N           start on level number N (1 = the first level)
          --autoplay          the built-in bot plays, through the same pointer input a person uses
          --headless          no window: simulate at a fixed 60 frames per second as fast as possible
          --frames N          quit after N frames
          --seconds S         quit after S seconds of game time
          --levels N          quit after N levels have been won
          --seed N            seed of all gameplay randomness (default 1)
          --data-dir DIR      where the save, the settings overrides and the analytics file live
                              (default: {DataFolder})
          --reset-progress    start as on a new device
          --screenshot FILE   save a PNG of the last frame before quitting (window only)
          --report FILE       write a JSON summary at exit
          --ads MODE          the local advert network: fill (every advert ready, the default),
                              nofill (none ready) or off (adverts off)
          --content DIR       play (and check) the content folder DIR instead of the one
                              beside the program
          --watch             with --content DIR: reload the catalogue and the level files when
                              they change on disk (a level from its next start, never mid-fight),
                              saying each reload in one line
          --demo NAME         run an engine demo scene instead of the game
                              (render, ui, puppets, level, faces, sound, feedback, props, ads)
          --record FILE       write the seed, the options, the save and every frame's input
                              and frame time to FILE
          --replay FILE       play FILE back (headless or in a window) and say whether it
                              ends as recorded, or at which frame it diverged (exit code 4)
          --debug             the developers' keys: N / B / L next, previous, chosen level,
                              F fail, I / R adverts, Space the hand beckons, PageDown / PageUp
                              scenes, F1 the read-out (a player's build ignores them)
          --help              print this text
          --version           print the version and the commit the program was built from

        Level tools (they run headless):
          levels build FILE   lay the modules end to end, build the path and the decorations,
                              check them, and rewrite FILE with them when the check passes
          levels check [DIR]  check the catalogue and every level of the content folder
                              (DIR, else --content, else the one beside the program)
          levels lengths FILE print each module's way length
          levels map FILE --out PNG
                              draw the level from above: path, modules, groups and their
                              weapons, doors, jumps and landings, props, barrels and their reach
          levels prove        the bot plays every level of the catalogue under each seed of
                              --seeds A..B (default 1..8), --jobs N processes at once (default
                              one per core), each run bounded by --seconds S of game time
                              (default 900); prints each level's wins, game times, kills and
                              money, and exits 1 naming the levels lost

        Level editor (in the window):
          edit FILE           open the level FILE (a new one where none stands) in the editor:
                              a plan and the walker's eye, modules, groups, props, barrels, doors
                              and jumps to place and drag, the live check, undo, save, and the
                              bot's verdict (keys: see the README's level tools)

        Analytics:
          analytics           print the per-level funnel of the event log in the data folder
                              (starts, wins, fails, median level time, module times)
          analytics --out F   also draw the funnel and the times as a PNG chart in F

        Keys in the window: F11 fullscreen, Escape pauses (resume, restart, settings, quit),
        F9 writes a problem report (log, recording, save) in the data folder;
        Enter or Space presses a screen's main button (TAP TO PLAY, NEXT, RETRY, RESUME, an
        advert's close); arrow keys or Tab move the focus on the pause and settings panels.
        A gamepad: A presses, Start pauses, B goes back, the d-pad moves the focus.
        With --debug: N next level, B previous level, L the loader's chosen level, F fails the
        level, PageDown / PageUp next / previous scene (the second scene is a joystick
        playground: drag or arrow keys), Space makes the hand beckon, I shows an interstitial,
        R a rewarded video, F1 the debug read-out.

        Options may come before or after a command's words, as --opt VALUE or --opt=VALUE.

        Exit codes:
          0  done
          1  an error: no display (without --headless), content that does not check, a file
             that could not be read or written, progress that could not be stored
          2  a wrong command line (the help is printed)
          3  an exception escaped a game callback (the run went on and logged it)
          4  a replay diverged from its recording
          5  the data folder is in use by another running game
        """;

    /// <summary>
    /// Returns true with an empty error, or false with the message of the first problem found. On
    /// false, options is still non-null but holds just what was stored before the failure, so
    /// callers should not run with it. An empty args array succeeds with all the defaults.
    /// </summary>
    public static bool TryParse(string[] args, out RunOptions options, out string error)
    {
        options = new RunOptions();
        error = "";
        // A struct, so TryTakeOption gets it by ref; passed by value, the flags would be set on a
        // copy and lost before TryCheckReplay reads them.
        var given = new Given();
        var words = new Words(args);
        // One pass handles one option or command word. A separate value is consumed inside
        // TryTakeOption, so for "--seed 7 levels" the passes see --seed and then levels.
        while (words.MoveNext())
        {
            // Options may come before or after a command's words (levels check --content DIR).
            if (!TryTakeOption(words, options, ref given, out error))
                return false;
            // Options that take a value clear it through Next, so a leftover means a flag or a
            // command's word was given one: --headless=yes stops here, --seed=7 does not. This
            // must come after TryTakeOption, since before it every =value is still unused.
            if (words.HasUnusedValue)
            {
                error = $"{words.Current} takes no value";
                return false;
            }
            // Next moves the index but leaves Current alone, so after "--seed 7" this still adds
            // --seed, and for --seed=7 it adds the name without the value. An option given twice
            // is listed twice, and -h is listed as typed.
            if (words.Current.StartsWith('-'))
                options.Named.Add(words.Current);
        }
        // The checks run in this order and stop at the first failure, so one message is reported
        // even when several pairs clash. Each check clears error on entry, which is harmless
        // because the next one runs only if the last succeeded.
        return TryCheckReplay(options, given, out error) && TryCheckRecord(options, out error) && TryCheckWatch(options, out error);
    }

    /// <summary>Options that leave no trace in <see cref="RunOptions"/> when given with their default.</summary>
    private struct Given
    {
        /// <summary>
        /// Set by TryTakeOption and read by TryCheckReplay, which must refuse "--replay FILE --seed
        /// 1" although options.Seed is then the same as its default.
        /// </summary>
        public bool Seed, Ads;
    }

    /// <summary>The words of the command line, one at a time; an option takes the word after it,
    /// or the text after its <c>=</c> (<c>--seed=7</c>).</summary>
    private sealed class Words(string[] args)
    {
        /// <summary>
        /// Starts before the first word, so MoveNext has to be called before Current means
        /// anything.
        /// </summary>
        private int index = -1;
        /// <summary>
        /// Null means there was no equals sign; an empty string means there was one with nothing
        /// after it, as in --out=, and that still counts as a value.
        /// </summary>
        private string? inlineValue;

        /// <summary>The current word; for <c>--opt=value</c>, only <c>--opt</c>.</summary>
        public string Current { get; private set; } = "";

        /// <summary>An <c>=value</c> that the current option has not taken.</summary>
        public bool HasUnusedValue => inlineValue is not null;

        /// <summary>
        /// Steps past the word or value used last and replaces both Current and the inline value.
        /// An untaken inline value is dropped here, so HasUnusedValue has to be asked before the
        /// next call.
        /// </summary>
        public bool MoveNext()
        {
            if (++index >= args.Length)
                return false;
            string word = args[index];
            // Only words that begin with two dashes are split, so a command's file name such as
            // a=b.json stays whole. The first equals sign is the one that counts: --out=a=b.png
            // gives --out and a=b.png.
            int equals = word.StartsWith("--", StringComparison.Ordinal) ? word.IndexOf('=') : -1;
            Current = equals > 0 ? word[..equals] : word;
            inlineValue = equals > 0 ? word[(equals + 1)..] : null;
            return true;
        }

        /// <summary>The option's value: its <c>=value</c>, else the next word, now current; null at the end of the line.</summary>
        public string? Next()
        {
            // Tests for null, not for emptiness, so --out= yields an empty string, which TryName
            // then refuses, instead of swallowing the following word.
            if (inlineValue is string value)
            {
                // Clearing it marks the value as taken; without this TryParse would report that
                // the option takes no value.
                inlineValue = null;
                return value;
            }
            // The next word is taken whatever it looks like, so in "--level --headless" the value
            // is --headless and the caller's own check has to reject it. At the end of the line
            // the index stays put and null is returned.
            return index + 1 < args.Length ? args[++index] : null;
        }
    }

    /// <summary>Reads the option at the current word, with its value if it takes one.</summary>
    private static bool TryTakeOption(Words words, RunOptions options, ref Given given, out string error)
    {
        error = "";
        string a = words.Current;
        // Names match exactly and by case. A repeated option overwrites the earlier value, so
        // "--level 2 --level 5" starts on 5.
        switch (a)
        {
            case "--help":
            case "-h":
                options.Help = true;
                break;
            case "--version":
                options.Version = true;
                break;
            case "--autoplay":
                options.Autoplay = true;
                break;
            case "--headless":
                options.Headless = true;
                break;
            case "--reset-progress":
                options.ResetProgress = true;
                break;
            case "--debug":
                options.Debug = true;
                break;
            case "--watch":
                options.Watch = true;
                break;
            case "--level":
                // Level numbers start at 1, so --level 0 parses as a number but fails the minimum.
                // Fail fills in error and returns false, which lets the whole refusal be one
                // return.
                if (!TryInt(words.Next(), 1, out int level)) return Fail(a, "a level number of 1 or more", out error);
                options.Level = level;
                break;
            case "--levels":
                if (!TryInt(words.Next(), 1, out int levels)) return Fail(a, "a count of 1 or more", out error);
                options.Levels = levels;
                break;
            case "--frames":
                // Read as a long, hence not through TryInt. NumberStyles.None admits digits only,
                // so 1e3, +5 and -5 are refused, and a missing or overflowing value makes TryParse
                // return false.
                if (!long.TryParse(words.Next(), NumberStyles.None, CultureInfo.InvariantCulture, out long frames) || frames < 1)
                    return Fail(a, "a frame count of 1 or more", out error);
                options.Frames = frames;
                break;
            case "--seconds":
                // Accepts fractions and exponents with a point as the decimal mark whatever the
                // user's locale: 1.5 and 2e3 both pass. Writing !(seconds > 0) instead of seconds
                // <= 0 also turns away NaN, for which every comparison is false; infinity needs
                // its own test because it is greater than 0.
                if (!double.TryParse(words.Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) || !(seconds > 0) || double.IsInfinity(seconds))
                    return Fail(a, "a positive number of seconds", out error);
                options.Seconds = seconds;
                break;
            case "--seed":
                // The full unsigned 64-bit range is allowed, including 0; a minus sign or a number
                // too large for it fails the parse.
                if (!ulong.TryParse(words.Next(), NumberStyles.None, CultureInfo.InvariantCulture, out ulong seed))
                    return Fail(a, "a whole number of 0 or more", out error);
                options.Seed = seed;
                given.Seed = true;
                break;
            case "--data-dir":
                if (!TryName(words.Next(), out string dir)) return Fail(a, "a folder", out error);
                options.DataDir = dir;
                break;
            case "--screenshot":
                if (!TryName(words.Next(), out string shot)) return Fail(a, "a file name", out error);
                options.Screenshot = shot;
                break;
            case "--report":
                if (!TryName(words.Next(), out string report)) return Fail(a, "a file name", out error);
                options.Report = report;
                break;
            case "--ads":
                // Set before the value is looked at, which does no harm: a bad value fails the
                // whole parse, so the flag is then not read.
                given.Ads = true;
                switch (words.Next())
                {
                    case "fill": options.Ads = AdFill.Full; break;
                    case "nofill": options.Ads = AdFill.None; break;
                    case "off": options.Ads = AdFill.Off; break;
                    // A missing value arrives as null and ends here too, as does a different case
                    // such as Fill.
                    default: return Fail(a, "fill, nofill or off", out error);
                }
                break;
            case "--out":
                if (!TryName(words.Next(), out string output)) return Fail(a, "a file name", out error);
                options.Out = output;
                break;
            case "--content":
                if (!TryName(words.Next(), out string content)) return Fail(a, "a folder", out error);
                options.Content = content;
                break;
            case "--seeds":
                // The message takes its limit from SeedRange, so changing MaxCount there changes
                // the text as well.
                if (!SeedRange.TryParse(words.Next(), out var seeds)) return Fail(a, $"a seed or a range A..B of whole numbers, A no more than B, at most {SeedRange.MaxCount} seeds", out error);
                options.Seeds = seeds;
                break;
            case "--jobs":
                if (!TryInt(words.Next(), 1, out int jobs)) return Fail(a, "a count of 1 or more", out error);
                options.Jobs = jobs;
                break;
            case "--demo":
                if (!TryName(words.Next(), out string demo)) return Fail(a, "a demo name", out error);
                options.Demo = demo;
                break;
            case "--record":
                if (!TryName(words.Next(), out string record)) return Fail(a, "a file name", out error);
                options.Record = record;
                break;
            case "--replay":
                if (!TryName(words.Next(), out string replay)) return Fail(a, "a file name", out error);
                options.Replay = replay;
                break;
            default:
                // Anything with a leading dash that no case matched is an error, even a lone dash,
                // so a command's own words cannot begin with one.
                if (a.StartsWith('-'))
                {
                    error = $"unknown option {a}";
                    return false;
                }
                // The word is stored without checking that such a command exists; a misspelt
                // command still parses, and whoever reads Command has to reject it.
                options.Command.Add(a);
                break;
        }
        return true;
    }

    /// <summary>
    /// Refuses options that would alter a replayed run. Those not listed, such as --headless,
    /// --report and --data-dir, stay allowed. A new option that changes play needs a line in the
    /// chain below, and a flag in Given if its default cannot be told from its absence.
    /// </summary>
    private static bool TryCheckReplay(RunOptions options, Given given, out string error)
    {
        error = "";
        if (options.Replay is not null)
        {
            // A replay's play comes from its file: an option that would change it is refused
            // rather than silently overruled.
            string? clash = options.Record is not null ? "--record"
                : options.Demo is not null ? "--demo"
                : options.Level is not null ? "--level"
                : options.Autoplay ? "--autoplay"
                : given.Seed ? "--seed"
                : given.Ads ? "--ads"
                : options.ResetProgress ? "--reset-progress"
                : options.Frames is not null ? "--frames"
                : options.Seconds is not null ? "--seconds"
                : options.Levels is not null ? "--levels"
                : null;
            // The chain stops at its first match, so with both --level and --record given only
            // --record is named; the user meets the other on the next try.
            if (clash is not null)
            {
                error = $"--replay takes the seed, the options and the save from its file: {clash} cannot be given with it";
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Only the demo clash is tested here, because --record together with --replay has already been
    /// refused by TryCheckReplay.
    /// </summary>
    private static bool TryCheckRecord(RunOptions options, out string error)
    {
        error = "";
        if (options.Record is not null && options.Demo is not null)
        {
            error = "--record records the game, not a demo: --demo cannot be given with it";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Requires --content and excludes --replay, --record and --demo. The missing folder is tested
    /// first, so "--watch --demo ui" is told about --content before it hears of the demo.
    /// </summary>
    private static bool TryCheckWatch(RunOptions options, out string error)
    {
        error = "";
        if (!options.Watch)
            return true;
        // The folder beside the program is the build's copy, overwritten by the next build: edits
        // are made to a folder of one's own.
        if (options.Content is null)
            error = "--watch needs --content DIR: it reloads the content folder a designer edits, not the build's copy beside the program";
        else if (options.Replay is not null)
            error = "--watch cannot be given with --replay: a replay plays the content it was recorded with";
        else if (options.Record is not null)
            error = "--watch cannot be given with --record: a recording replays only on the content it started with";
        else if (options.Demo is not null)
            error = "--watch reloads the game's content: --demo cannot be given with it";
        // The message doubles as the result: a branch that sets error fails the check, so a new
        // rule needs only another else-if that assigns a non-empty text.
        return error.Length == 0;
    }

    /// <summary>A file or folder name, or a demo's: present, and not the next option.</summary>
    private static bool TryName(string? word, out string name)
    {
        // Gives the caller a non-null string even when the word is missing; it is meaningful only
        // if the method returns true.
        name = word ?? "";
        // Refusing two leading dashes catches a forgotten value: "--out --headless" becomes an
        // error instead of a picture named --headless. A single leading dash is accepted as part
        // of a name.
        return !string.IsNullOrWhiteSpace(word) && !word.StartsWith("--", StringComparison.Ordinal);
    }

    /// <summary>
    /// Digits only: a sign, a space or a thousands separator fails, as do null, empty text and
    /// numbers beyond int. When the minimum is what fails, value still holds the parsed number, so
    /// it should be used only on true.
    /// </summary>
    private static bool TryInt(string? text, int min, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min;

    /// <summary>
    /// Returns false in every case so that callers can return it directly. For --jobs 0 the message
    /// reads "--jobs needs a count of 1 or more", so wanted should be a phrase that follows
    /// "needs".
    /// </summary>
    private static bool Fail(string option, string wanted, out string error)
    {
        error = $"{option} needs {wanted}";
        return false;
    }
}
