using System.Collections;

using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;

namespace Quillmere.Games.GoingUp;

/// <summary>
/// Meets the year markers on the way up (trigger areas tagged "Year_800" … "Year_2015"): each shows its
/// year's banner and hides the earlier ones at once, then hides its own banner after a second of
/// scaled time; "Year_2015" shows the win screen instead, which stays. Other tags do nothing.
/// Contacts arrive in the physics step; main thread only.
/// </summary>
public sealed class Going_Up_Timelines : Component, ITrigger2DListener
{
    public const float BannerSeconds = 1f;

    public SceneObject? year_800;
    public SceneObject? year_1300;
    public SceneObject? year_1520;
    public SceneObject? year_1769;
    public SceneObject? year_1840;
    public SceneObject? year_1970;
    public SceneObject? year_2015;
    public SceneObject? winScreen;

    public void OnTriggerBegin2D(Collider2D other)
    {
        var (show, hide) = other.SceneObject.Tag switch
        {
            "Year_800" => (year_800, Array.Empty<SceneObject?>()),
            "Year_1300" => (year_1300, new[] { year_800 }),
            "Year_1520" => (year_1520, new[] { year_800, year_1300 }),
            "Year_1769" => (year_1769, new[] { year_800, year_1300, year_1520 }),
            "Year_1840" => (year_1840, new[] { year_800, year_1300, year_1520, year_1769 }),
            "Year_1970" => (year_1970, new[] { year_800, year_1300, year_1520, year_1769, year_1840 }),
            "Year_2015" => (winScreen, new[] { year_800, year_2015, year_1970, year_1840, year_1769, year_1520, year_1300 }),
            _ => ((SceneObject?)null, (SceneObject?[]?)null),
        };
        if (hide == null) return;
        show?.SetActive(true);
        foreach (var banner in hide) banner?.SetActive(false);
        StartRoutine(WaitAndShowYear(BannerSeconds, other));
    }

    public IEnumerator WaitAndShowYear(float waitTime, Collider2D timeline)
    {
        yield return Wait.Seconds(waitTime);
        if (timeline.IsDestroyed) yield break;
        BannerFor(timeline.SceneObject.Tag)?.SetActive(false);
    }

    private SceneObject? BannerFor(string tag) => tag switch
    {
        "Year_800" => year_800,
        "Year_1300" => year_1300,
        "Year_1520" => year_1520,
        "Year_1769" => year_1769,
        "Year_1840" => year_1840,
        "Year_1970" => year_1970,
        "Year_2015" => year_2015,
        _ => null,
    };
}
