/*
 * Tests the extensions that keep bools and doubles in a PreferenceStore, which has no such types
 * here: bools go in as integers 0 and 1, doubles as text. The store lives in memory and is new for
 * each test, so no value leaks between them.
 */
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

public sealed class PreferenceStoreExtTests
{
    private readonly PreferenceStore store = PreferenceStore.InMemory();

    [Fact]
    public void Bool_default_holds_only_until_a_value_is_stored()
    {
        Assert.True(store.GetBool("skin", true));
        Assert.False(store.GetBool("skin"));

        store.SetBool("skin", false);

        // A stored false must beat a default of true, so the default stands for a missing key
        // only.
        Assert.False(store.GetBool("skin", true));
        Assert.Equal(0, store.GetInt("skin"));
        store.SetBool("skin", true);
        Assert.Equal(1, store.GetInt("skin"));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void Only_a_stored_one_reads_as_true(int stored)
    {
        store.SetInt("skin", stored);

        Assert.False(store.GetBool("skin"));
        // A stored number other than 1 is still a stored value, so it reads as false and the
        // default is not used.
        Assert.False(store.GetBool("skin", true));
    }

    /// <summary>
    /// Covers fractions with no exact binary form, both ends of the range and infinity. The
    /// comparison has no tolerance, so the text must keep every digit needed.
    /// </summary>
    [Theory]
    [InlineData(0.1)]
    [InlineData(1.0 / 3.0)]
    [InlineData(double.MaxValue)]
    [InlineData(double.Epsilon)]
    [InlineData(-123456.789e200)]
    [InlineData(double.PositiveInfinity)]
    public void Doubles_round_trip_exactly(double value)
    {
        store.SetDouble("d", value);

        Assert.Equal(value, store.GetDouble("d"));
        Assert.Equal(value, PreferenceStoreExt.StringToDouble(PreferenceStoreExt.DoubleToString(value)));
    }

    [Fact]
    public void Double_text_is_culture_independent_and_bad_text_gives_the_default()
    {
        Assert.Equal("0.1", PreferenceStoreExt.DoubleToString(0.1));
        Assert.Equal(0, PreferenceStoreExt.StringToDouble(""));
        Assert.Equal(0, PreferenceStoreExt.StringToDouble("not a number"));
        Assert.Equal(2.5, store.GetDouble("missing", 2.5));

        store.SetString("d", "garbage");
        // Unreadable text is treated like a missing key and yields the caller's default, not 0.
        Assert.Equal(7, store.GetDouble("d", 7));
    }
}
