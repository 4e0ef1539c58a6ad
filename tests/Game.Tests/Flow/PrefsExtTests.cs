/*
 * Pins how PrefsExt keeps booleans as ints and doubles as text in the host's preference store.
 * Tests write through PrefsExt or straight through host.Prefs, then read back, so both the stored
 * form and the round trip are checked. A default replaces a missing key or unreadable text, never
 * a stored number.
 */
using Tovimo.Engine.Headless;

namespace Game.Tests.Flow;

public class PrefsExtTests
{
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void GetBool_IsTrueOnlyForOne(int stored, bool expected)
    {
        using var host = HeadlessHost.ForTests();
        host.Prefs.SetInt("flag", stored);
        Assert.Equal(expected, PrefsExt.GetBool("flag"));
        // The default must not win over a stored value: 2 with a default of true still reads as
        // false.
        Assert.Equal(expected, PrefsExt.GetBool("flag", true));
    }

    [Fact]
    public void GetBool_MissingKey_GivesFalseOrTheDefault()
    {
        using var host = HeadlessHost.ForTests();
        Assert.False(PrefsExt.GetBool("missing"));
        Assert.True(PrefsExt.GetBool("missing", true));
        Assert.False(PrefsExt.GetBool("missing", false));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void SetBool_StoresOneOrZero_AndReadsBack(bool value, int stored)
    {
        using var host = HeadlessHost.ForTests();
        PrefsExt.SetBool("flag", value);
        // The fallback of -5 is neither 0 nor 1, so a write that never happened would show.
        Assert.Equal(stored, host.Prefs.GetInt("flag", -5));
        // The default is the opposite of the value, so a match can only come from the store.
        Assert.Equal(value, PrefsExt.GetBool("flag", !value));
    }

    /// <summary>
    /// Compared without tolerance, at both ends of the double range and with fractions that have no
    /// exact binary form.
    /// </summary>
    [Theory]
    [InlineData(0.1)]
    [InlineData(1.0 / 3.0)]
    [InlineData(-123456.789012345)]
    [InlineData(1e-300)]
    [InlineData(double.MaxValue)]
    [InlineData(double.Epsilon)]
    public void Double_RoundTripsExactly_ThroughTheStore(double value)
    {
        using var host = HeadlessHost.ForTests();
        PrefsExt.SetDouble("d", value);
        Assert.Equal(value, PrefsExt.GetDouble("d"));
        Assert.Equal(value, PrefsExt.StringToDouble(PrefsExt.DoubleToString(value)));
    }

    [Fact]
    public void DoubleToString_IsTheShortestInvariantText()
    {
        Assert.Equal("0.1", PrefsExt.DoubleToString(0.1));
        Assert.Equal("217.6", PrefsExt.DoubleToString(217.6));
        Assert.Equal("-2", PrefsExt.DoubleToString(-2));
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData("", 0)]
    [InlineData("2.5", 2.5)]
    [InlineData("-1e3", -1000)]
    [InlineData("not a number", 0)]
    public void StringToDouble(string? text, double expected) => Assert.Equal(expected, PrefsExt.StringToDouble(text));

    [Fact]
    public void GetDouble_MissingOrUnreadable_GivesTheDefault()
    {
        using var host = HeadlessHost.ForTests();
        Assert.Equal(0, PrefsExt.GetDouble("missing"));
        Assert.Equal(7.25, PrefsExt.GetDouble("missing", 7.25));
        // Text that is a number only in part counts as unreadable: the result is the default 3,
        // not 12.
        host.Prefs.SetString("garbled", "12,5x");
        Assert.Equal(3, PrefsExt.GetDouble("garbled", 3));
    }

    [Theory]
    [InlineData(null, 7.25)]
    [InlineData("", 0)]
    [InlineData("2.5", 2.5)]
    [InlineData("-1e3", -1000)]
    [InlineData("12,5x", 7.25)]
    public void GetDouble_ReadsTheStoredText(string? stored, double expected)
    {
        using var host = HeadlessHost.ForTests();
        // A null row leaves the key unwritten, which is how the 7.25 default comes back.
        if (stored is not null) host.Prefs.SetString("d", stored);
        Assert.Equal(expected, PrefsExt.GetDouble("d", 7.25));
    }
}
