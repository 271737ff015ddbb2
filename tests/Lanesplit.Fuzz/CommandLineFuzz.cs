/*
 * Draws lists of zero to eight arguments from option-like words, edge-case values and free text,
 * and hands each list to RunOptions.TryParse. A refusal has to carry a message and an acceptance
 * must leave it empty. Accepted --set pairs are then put to their keys again, so that parser and
 * key have to agree.
 */
using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Hosting;
using Lanesplit.Platform.RemoteConfig;
using RC = Lanesplit.Core.RemoteConfigManager_Firebase;

namespace Lanesplit.Fuzz;

/// <summary>The command line: any list of arguments parses or gives a message, and never throws.</summary>
public sealed class CommandLineFuzz
{
    private static readonly string[] Options =
        ["--headless", "--scene", "--frames", "--seed", "--screenshot", "--window", "--data", "--offline", "--report", "--autoplay",
         "--script", "--set", "--verbose", "--uncapped", "--dump-state", "--help", "-h", "--", "-", "--SET", "--frames=3"];

    /// <summary>
    /// 2147483647 is the largest int and 2147483648 the first number past it, so a range check that
    /// is off by one shows up between the two.
    /// </summary>
    private static readonly string[] Values =
        ["0", "-1", "2147483647", "2147483648", "1e3", "0x10", "١٢", "1280x720", "63x63", "16385x100", "x", "1280x", "",
         " ", "Currency=5", "Currency=abc", "Currency=", "=5", "TotalDistanceCovered=NaN", "TotalDistanceCovered=1e39",
         "BikeColor3=FF0000FF", "BikeColor3=zz", "BikeColor99=FF0000FF", "unlock_bike2.Purchased=true", "unlock_bike02.Purchased=1",
         "unlock_bike99999999999.Purchased=1", "GloveState-1=1", "Currency==5", "currency=5", " Currency = 7 ", "a\nb=1", "/tmp/x", "--"];

    /// <summary>
    /// Options and values are drawn independently, four parts each to one of free text, so an
    /// option often lands beside a value of the wrong kind or at the end with none.
    /// </summary>
    private static readonly Gen<string> Argument = Gen.Frequency(
        (4, Gen.OneOf(Options)), (4, Gen.OneOf(Values)), (1, Malformed.AnyText));

    [Fact]
    public void Any_arguments_parse_or_give_a_message()
    {
        Fuzz.Check(Argument.Array[0, 8], args =>
        {
            bool ok = RunOptions.TryParse(args, out var options, out string error);
            if (!ok && string.IsNullOrWhiteSpace(error)) throw new Xunit.Sdk.XunitException("refused without a message");
            if (ok && error.Length > 0) throw new Xunit.Sdk.XunitException("accepted with a message: " + error);
            if (ok)
                foreach (var set in options.Sets)
                    if (!set.Key.TrySetFromText(set.Value, out string why, write: false)) throw new Xunit.Sdk.XunitException("accepted a --set its key refuses: " + why);
        }, iterations: 2000, print: args => string.Join(" ", args.Select(a => "'" + a + "'")));
    }
}
