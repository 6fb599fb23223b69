using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;

namespace Quillmere.Games.GoingUp;

/// <summary>A breaking platform: the third landing of a character (tag "Player") destroys it; that landing still bounces.</summary>
public sealed class Going_Up_Destroy_Platform : Component, IContact2DListener
{
    public const int LandingsToBreak = 3;

    public int counter;

    public void OnContactBegin2D(Contact2D contact)
    {
        if (!contact.OtherObject.CompareTag("Player")) return;
        counter++;
        if (counter == LandingsToBreak) Destroy(SceneObject);
    }
}
