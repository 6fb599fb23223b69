using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;

namespace Quillmere.Games.GoingUp;

/// <summary>A falling platform: the third landing of a character (tag "Player") makes its body dynamic, so it drops; that landing still bounces.</summary>
public sealed class Going_Up_Falling_Platforms : Component, IContact2DListener
{
    public const int LandingsToFall = 3;

    public int counter;

    public void OnContactBegin2D(Contact2D contact)
    {
        if (!contact.OtherObject.CompareTag("Player")) return;
        counter++;
        if (counter == LandingsToFall && GetComponent<Rigidbody2D>() is { } body) body.BodyType = RigidbodyType2D.Dynamic;
    }
}
