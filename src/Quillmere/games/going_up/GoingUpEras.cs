/*
 * Supplies the wording that GoingUpHud puts on its year plaque, looked up by position in the list
 * and not by tag or year number.
 */
namespace Quillmere.Games.GoingUp;

/// <summary>
/// The seven years of the climb, bottom to top: the marker tag, the era's name and one short true fact
/// for the year's banner. Immutable; any thread.
/// </summary>
public static class GoingUpEras
{
    /// <summary>
    /// GoingUpHud joins Number and Era into one line, such as "800 · A monastery's writing room",
    /// and shows Fact in a separate label.
    /// </summary>
    public sealed record Year(string Tag, int Number, string Era, string Fact);

    /// <summary>
    /// Order matters: banner i of GoingUpHud takes entry i, so an insertion shifts the text of the
    /// banners after it, and a banner index past the end throws. The last entry, index 6, is also
    /// what the win screen selects; it gets no year chime, which plays only for i &lt; 6.
    /// </summary>
    public static readonly IReadOnlyList<Year> Years = new Year[]
    {
        new("Year_800", 800, "A monastery's writing room",
            "On Christmas Day in 800, Charlemagne was crowned emperor. His monks copied books by hand in neat small letters: the lowercase letters you are reading now!"),
        new("Year_1300", 1300, "A busy medieval town",
            "By 1300, glass-makers in Italy had invented eyeglasses, and towns were building the first clocks driven by gears and weights."),
        new("Year_1520", 1520, "The age of exploration",
            "In 1520 Magellan's ships sailed through a stormy strait at the tip of South America into a calm ocean. He named it the Pacific: the peaceful one."),
        new("Year_1769", 1769, "The age of steam",
            "In 1769 James Watt patented a better steam engine that burned far less coal. Soon steam was pumping mines and turning the wheels of mills."),
        new("Year_1840", 1840, "The railway age",
            "In 1840 Britain sold the Penny Black, the world's first postage stamp. Letters rode across the country on the new steam trains."),
        new("Year_1970", 1970, "The computer age",
            "Many computers still count time in seconds from the first moment of 1 January 1970. It is their year zero!"),
        new("Year_2015", 2015, "Today",
            "In 2015 scientists heard gravitational waves for the first time: ripples in space from two black holes that crashed together long ago."),
    };
}
