/*
 * Checks how a comma-separated list of draw pass names is parsed: case, blanks and empty entries
 * do not matter, known names set their pass's flag, and other words, numbers included, are handed
 * back in the order given.
 */
using Lanesplit.Engine.Desktop;

namespace Lanesplit.Tests.Desktop;

public sealed class PassSkipsTests
{
    [Theory]
    [InlineData(null, "", "")]
    [InlineData("", "", "")]
    [InlineData("sky", "Sky", "")]
    [InlineData(" Overlays , opaque,,LENSFLARES ", "Opaque,LensFlares,Overlays", "")]
    [InlineData("sky,fog,2,screen", "Sky", "fog,2,screen")]
    public void Names_the_passes_to_leave_out_and_the_words_that_are_none(string? value, string skipped, string unknown)
    {
        var skips = PassSkips.Parse(value, out var bad);
        var named = Enum.GetValues<DrawPass>().Where(p => skips[(int)p]).Select(p => p.ToString());
        Assert.Equal(skipped, string.Join(",", named));
        Assert.Equal(unknown, string.Join(",", bad));
    }
}
