/*
 * Turns the executable's argument list into one immutable record of settings, or into a message
 * saying which argument is wrong. TryParse walks the list once, from left to right, and replaces
 * the record with a changed copy for each option it knows. Options that take a value fetch it
 * through Int or Text, which move the shared index onto that value and word the error when it is
 * missing. Parsing stops at the first bad argument. A repeated option overwrites its earlier
 * value, except --set, which collects its assignments in order. Usage is the help text and plays
 * no part in parsing.
 */
using System.Globalization;
using Lanesplit.Core;

namespace Lanesplit.Hosting;

/// <summary>The command line of the executable.</summary>
public sealed record RunOptions
{
    public bool Headless { get; init; }
    /// <summary>
    /// A build index of 0 or more when it comes from the command line; parsing sets no upper limit.
    /// </summary>
    public int Scene { get; init; }
    /// <summary>The challenge, racing, island and angle-jump level the runs play (1-based); null keeps level 1.</summary>
    public int? Level { get; init; }
    /// <summary>Scene 5's mode: "island", "anglejump" or "racing"; null lets the menu's choice stand.</summary>
    public string? Mode { get; init; }
    /// <summary>--stunt-mode: the stunt game's mode a direct race plays (checked by the stunt launch).</summary>
    public string? StuntMode { get; init; }
    /// <summary>Quit after this many frames; 0 runs until the game quits.</summary>
    public int Frames { get; init; }
    /// <summary>
    /// Null means no --seed was given, which is not the same as --seed 0.
    /// </summary>
    public int? Seed { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>
    /// Null when --data is absent, which Usage describes as the user's data folder. Parsing does
    /// not look at the disk for this path.
    /// </summary>
    public string? DataDir { get; init; }
    public bool Offline { get; init; }
    public string? Report { get; init; }
    /// <summary>
    /// Only a flag for the caller: parsing neither prints Usage nor stops when it is set.
    /// </summary>
    public bool Help { get; init; }
    /// <summary>A rider bot rides the runs unattended.</summary>
    public bool Autoplay { get; init; }
    /// <summary>A file of steps that drives the run (see <see cref="Script"/>).</summary>
    public string? ScriptPath { get; init; }
    /// <summary>Saved-state keys written before the first scene, checked against their declarations.</summary>
    public IReadOnlyList<StateAssignment> Sets { get; init; } = NoSets;
    /// <summary>The console shows info lines too (warnings and errors always show).</summary>
    public bool Verbose { get; init; }
    /// <summary>Window runs draw as fast as they can (no frame limiter, no vsync).</summary>
    public bool Uncapped { get; init; }
    /// <summary>Window runs step the game's clock by a fixed 1/60 s a frame, as headless runs do.</summary>
    public bool FixedStep { get; init; }
    /// <summary>Run the car-stunt game (its own scene table: 0 splash, 1 menu, 2 race).</summary>
    public bool Stunt { get; init; }

    /// <summary>Testing: the weather of every run (rain, snow, normal, fog); null lets the run decide.</summary>
    public Ride.Weather.Weather? Weather { get; init; }
    /// <summary>Testing: the time of day of every run; null lets the run decide.</summary>
    public Ride.Weather.DayLook? TimeOfDay { get; init; }
    /// <summary>The quality level 0..2 (stored as the setting); null keeps the stored one.</summary>
    public int? Quality { get; init; }
    /// <summary>What the test ad networks do: never fill, fill as a test network (default) or fail every load.</summary>
    public Platform.Ads.TestAdsMode Ads { get; init; } = Platform.Ads.TestAdsMode.Test;
    /// <summary>Testing: the local date-time the wall clock starts at (it runs on from there); null keeps the machine's.</summary>
    public DateTime? Now { get; init; }
    /// <summary>Testing: days added to the wall clock (after <see cref="Now"/>).</summary>
    public int AdvanceDays { get; init; }

    /// <summary>
    /// The shared empty default of Sets, so a run without --set can loop over Sets with no null
    /// check. Record equality compares this array by reference, so two records that never saw --set
    /// agree on it.
    /// </summary>
    private static readonly StateAssignment[] NoSets = [];
    /// <summary>The window's client size (window mode); null keeps the host's 1280x720.</summary>
    public (int Width, int Height)? Window { get; init; }

    /// <summary>
    /// In this raw string the column of the closing quotes sets the indent cut from each line, so
    /// moving them shifts the whole text. Mode names, ranges and defaults are typed out by hand
    /// here and do not follow the code that checks them.
    /// </summary>
    public const string Usage =
        """
        usage: Lanesplit [options]
          --headless         no window and no audio; fixed 1/60 s frames as fast as possible
          --scene N          start at build index N (default 0)
          --level N          play challenge, racing, island and angle-jump level N (1-based; default 1)
          --mode M           scene 5 plays M: racing (default), island or anglejump
          --stunt-mode M     with --stunt: the race plays mode M (stunt, angle, megaramp, island, free)
          --frames N         quit after N frames
          --seed N           fix every random source (the same options give the same run)
          --screenshot FILE  save the last frame as PNG (window mode)
          --window WxH       the window's size in pixels (default 1280x720)
          --data DIR         the persistent data folder (default: the user's data folder); one that
                             cannot be made or is a file exits 2
          --offline          report no internet
          --now DATETIME     the local date-time the game's wall clock starts at (e.g. 2026-12-31T23:59:00)
          --advance-days N   move the wall clock N days on (after --now)
          --ads MODE         the test ad networks: none (never fill), test (default) or fail
          --report FILE      at quit, write a JSON report of the run
          --autoplay         a rider bot rides the runs (restarting after each crash)
          --script FILE      drive the run by the steps of FILE (headless or in the window); the run
                             ends after the last step, exit 0 when every step passed, 1 when one
                             failed; --frames still ends the run first, and a script cut short fails
          --set KEY=VALUE    write a saved-state key before the first scene (repeatable); the value
                             must fit the key's type (see --dump-state); a bad one exits 2
          --verbose          the console shows info lines too (log.txt always has them)
          --uncapped         window runs draw as fast as they can (no frame limit, no vsync)
          --stunt            the car-stunt game: its scenes 0 splash, 1 menu, 2 race (--scene 2
                             --level N starts stunt level N; --dump-state prints its save files)
          --weather W        every run rides in W: rain, snow, normal or fog (testing)
          --time-of-day T    every run shows T: noon, night, morning or evening (testing; writes
                             the key TimesOfDay, so the bike's lamps follow)
          --quality N        quality level 0, 1 or 2 (stored as the quality setting)
          --dump-state       print every saved-state key with its value and default, then exit
          --help             show this text

        script steps (one a line; blank lines and # comments allowed):
          wait 2s | wait 500ms            let real (unscaled) time pass
          frames 120                      run that many frames
          click NAME-OR-LABEL             click a button (object name, path or label text)
          key NAME down|up|tap            a key (Escape, P, Space, Left, LeftShift, 2, ...)
          screenshot FILE                 save this frame as PNG (skipped, with a warning, headless)
          expect-scene NAME-OR-INDEX      fail unless that scene is active
          dump-state                      print the saved state
        """;

    /// <summary>Parses the arguments; false with a message for an unknown option or a bad value.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out RunOptions options, out string error)
    {
        // Both out values are set before the loop, so on failure options holds what was read
        // before the bad argument. Callers must look at the result before using it.
        options = new RunOptions();
        error = "";
        // Int and Text advance i by reference onto the value they consume, and the loop's own step
        // then passes it. For "--scene 2 --offline", i goes from 0 to 1 inside Int, then to 2,
        // where --offline is read as an option.
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--headless": options = options with { Headless = true }; break;
                case "--offline": options = options with { Offline = true }; break;
                case "--autoplay": options = options with { Autoplay = true }; break;
                case "--verbose": options = options with { Verbose = true }; break;
                case "--uncapped": options = options with { Uncapped = true }; break;
                case "--fixed-step": options = options with { FixedStep = true }; break;
                case "--stunt": options = options with { Stunt = true }; break;
                case "--script":
                    if (!Text(args, ref i, a, out string script, out error)) return false;
                    options = options with { ScriptPath = script };
                    break;
                case "--set":
                    if (!Text(args, ref i, a, out string set, out error)) return false;
                    // The parser writes its own reason into error; the branch below puts the
                    // option and the offending text in front of it, since --set can appear many
                    // times.
                    if (!StateKeys.TryParseAssignment(set, out var assignment, out error))
                    {
                        error = "--set " + set + ": " + error;
                        return false;
                    }
                    // Builds a new list rather than adding to the old one, which may be the shared
                    // NoSets array. Assignments keep command-line order, and a key given twice
                    // appears twice.
                    options = options with { Sets = [.. options.Sets, assignment] };
                    break;
                // Later arguments are still checked, so --help followed by an unknown option fails
                // instead of succeeding.
                case "--help" or "-h": options = options with { Help = true }; break;
                case "--scene":
                    if (!Int(args, ref i, a, 0, out int scene, out error)) return false;
                    options = options with { Scene = scene };
                    break;
                case "--level":
                    // The minimum is 1 because levels count from 1, so "--level 0" is refused
                    // here. A level that is too high is not noticed at this point.
                    if (!Int(args, ref i, a, 1, out int level, out error)) return false;
                    options = options with { Level = level };
                    break;
                case "--mode":
                    if (!Text(args, ref i, a, out string mode, out error)) return false;
                    // The match is exact and case-sensitive: "Racing" is refused.
                    if (mode is not ("racing" or "island" or "anglejump"))
                    {
                        error = $"--mode: '{mode}' is not racing, island or anglejump";
                        return false;
                    }
                    options = options with { Mode = mode };
                    break;
                case "--stunt-mode":
                    if (!Text(args, ref i, a, out string stuntMode, out error)) return false;
                    // The table in StuntLaunch decides which names are valid and also supplies the
                    // list in the message, so a mode added there is accepted and named here
                    // without a change to this case.
                    if (!Lanesplit.Stunt.StuntLaunch.ModeNames.Any(m => m.name == stuntMode))
                    {
                        error = $"--stunt-mode: '{stuntMode}' is not {string.Join(", ", Lanesplit.Stunt.StuntLaunch.ModeNames.Select(m => m.name))}";
                        return false;
                    }
                    options = options with { StuntMode = stuntMode };
                    break;
                case "--frames":
                    // 0 is allowed and means the same as leaving the option out: no frame limit.
                    if (!Int(args, ref i, a, 0, out int frames, out error)) return false;
                    options = options with { Frames = frames };
                    break;
                case "--seed":
                    // The lowest int as minimum switches the range check off, so negative seeds
                    // such as -5 are accepted.
                    if (!Int(args, ref i, a, int.MinValue, out int seed, out error)) return false;
                    options = options with { Seed = seed };
                    break;
                case "--screenshot":
                    if (!Text(args, ref i, a, out string shot, out error)) return false;
                    options = options with { Screenshot = shot };
                    break;
                case "--window":
                    if (!Text(args, ref i, a, out string size, out error)) return false;
                    // The same message covers bad syntax and a size outside the limits, as
                    // TryParseSize only answers yes or no.
                    if (!TryParseSize(size, out var window))
                    {
                        error = $"--window: '{size}' is not a size like 1280x720";
                        return false;
                    }
                    options = options with { Window = window };
                    break;
                case "--data":
                    if (!Text(args, ref i, a, out string data, out error)) return false;
                    options = options with { DataDir = data };
                    break;
                case "--weather":
                    if (!Text(args, ref i, a, out string weather, out error)) return false;
                    // The option words differ from the enum's member names ("rain" gives Rainy,
                    // "fog" gives Foggy), so they are mapped by hand. The nullable type lets the
                    // last arm mark an unknown word with null.
                    Ride.Weather.Weather? w = weather switch
                    {
                        "rain" => Ride.Weather.Weather.Rainy,
                        "snow" => Ride.Weather.Weather.Snow,
                        "normal" => Ride.Weather.Weather.Normal,
                        "fog" => Ride.Weather.Weather.Foggy,
                        _ => null,
                    };
                    // An unknown word has to end here: a null stored in options would read as "let
                    // the run decide" and hide the typing mistake.
                    if (w is null) { error = $"--weather: '{weather}' is not rain, snow, normal or fog"; return false; }
                    options = options with { Weather = w };
                    break;
                case "--time-of-day":
                    if (!Text(args, ref i, a, out string time, out error)) return false;
                    // Mapped by hand as for the weather; note that "noon" selects Day.
                    Ride.Weather.DayLook? look = time switch
                    {
                        "noon" => Ride.Weather.DayLook.Day,
                        "night" => Ride.Weather.DayLook.Night,
                        "morning" => Ride.Weather.DayLook.Morning,
                        "evening" => Ride.Weather.DayLook.Evening,
                        _ => null,
                    };
                    if (look is null) { error = $"--time-of-day: '{time}' is not noon, night, morning or evening"; return false; }
                    options = options with { TimeOfDay = look };
                    break;
                case "--quality":
                    if (!Int(args, ref i, a, 0, out int quality, out error)) return false;
                    // Int has only a lower bound, so the upper one is tested here. The message
                    // spells out 0, 1 and 2 itself and does not follow MaxLevel.
                    if (quality > Engine.Quality.MaxLevel) { error = $"--quality: '{quality}' is not 0, 1 or 2"; return false; }
                    options = options with { Quality = quality };
                    break;
                case "--ads":
                    if (!Text(args, ref i, a, out string ads, out error)) return false;
                    // ParseMode answers null for a word it does not know; otherwise the pattern
                    // unwraps the result into adsMode.
                    if (Platform.Ads.TestAdsSettings.ParseMode(ads) is not { } adsMode) { error = $"--ads: '{ads}' is not none, test or fail"; return false; }
                    options = options with { Ads = adsMode };
                    break;
                case "--now":
                    if (!Text(args, ref i, a, out string now, out error)) return false;
                    // The invariant culture makes the same text parse alike on every machine. Text
                    // without an offset is taken as local time, and text with one is converted to
                    // local. A date alone means midnight, and a time alone takes today's date.
                    if (!DateTime.TryParse(now, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var nowValue))
                    { error = $"--now: '{now}' is not a date-time such as 2026-12-31T23:59:00"; return false; }
                    options = options with { Now = nowValue };
                    break;
                case "--advance-days":
                    // The minimum of 0 means the option can only move the clock forward.
                    if (!Int(args, ref i, a, 0, out int days, out error)) return false;
                    options = options with { AdvanceDays = days };
                    break;
                case "--report":
                    if (!Text(args, ref i, a, out string report, out error)) return false;
                    // Found out now, not after the whole run: a folder (or a path ending in one) takes no report.
                    if (Directory.Exists(report) || report.EndsWith('/') || report.EndsWith(Path.DirectorySeparatorChar))
                    {
                        error = $"--report: '{report}' is a folder; give a file name";
                        return false;
                    }
                    // A path whose parent folder does not exist yet gets through, because
                    // RunReport.Write creates that folder.
                    options = options with { Report = report };
                    break;
                // Bare words land here too, as there are no positional arguments: a stray "2"
                // gives "unknown option '2'".
                default:
                    error = $"unknown option '{a}'";
                    return false;
            }
        }
        // error is empty here, since each helper that succeeds resets it.
        return true;
    }

    /// <summary>
    /// Reads WIDTHxHEIGHT by splitting at the first x of either case. "1280x720" splits at index 4
    /// into 1280 and 720; in "1280x720x2" the second part is "720x2", which is no number, so it
    /// fails.
    /// </summary>
    private static bool TryParseSize(string s, out (int, int) size)
    {
        size = default;
        int x = s.IndexOfAny(['x', 'X']);
        // Covers both a missing x (-1) and an empty width, as in "x720" (0).
        if (x <= 0) return false;
        // NumberStyles.None takes digits only, so signs and spaces fail ("1280 x 720",
        // "-1280x720"). An empty height, as in "1280x", and numbers too large for an int fail as
        // well.
        if (!int.TryParse(s.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(s.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return false;
        // Both limits are inclusive and apply to each side: 64x64 and 16384x16384 pass, 63x720
        // does not.
        if (w < 64 || h < 64 || w > 16384 || h > 16384) return false;
        size = (w, h);
        return true;
    }

    /// <summary>
    /// Reads the argument after args[i] as a whole number of at least min. The caller's i ends on
    /// that argument, or stays put if there is none. Text that is no number, a number beyond the
    /// int range and one below min all give the same message.
    /// </summary>
    private static bool Int(IReadOnlyList<string> args, ref int i, string name, int min, out int value, out string error)
    {
        value = 0;
        error = "";
        // Tests only that another argument exists. Unlike Text it does not look for leading
        // dashes, so "--scene --offline" is reported as '--offline' not being a valid number.
        if (i + 1 >= args.Count) { error = $"{name} needs a number"; return false; }
        string s = args[++i];
        // The Integer style allows a leading sign, which negative seeds need, and spaces around
        // the digits.
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) || value < min)
        {
            error = $"{name}: '{s}' is not a valid number";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Reads the argument after args[i] as free text, leaving i unmoved on failure. The content is
    /// not judged here; cases that accept only certain words check them after the call.
    /// </summary>
    private static bool Text(IReadOnlyList<string> args, ref int i, string name, out string value, out string error)
    {
        value = "";
        error = "";
        // Looks ahead before moving i. A next argument starting with two dashes counts as a
        // forgotten value, so "--report --verbose" fails rather than naming a report file
        // "--verbose". A single leading dash is accepted.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            error = $"{name} needs a value";
            return false;
        }
        value = args[++i];
        return true;
    }
}
