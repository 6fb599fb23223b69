using System.Numerics;

using Quillmere.Platform.Audio;
using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;

namespace Quillmere.Games.GoingUp;

/// <summary>
/// The bounce: when something comes down onto the platform (a solid contact whose relative vertical
/// velocity is 0 or less) the bounce sound plays and the other body, if it has one, is thrown up at
/// <see cref="jumpForce"/>, keeping its sideways speed. Contacts with upward relative motion do
/// nothing. Runs in the physics step; main thread only.
/// </summary>
public sealed class Going_Up_Platform_Jump : Component, IContact2DListener
{
    public float jumpForce = 10f;
    public AudioSource? audioSource;

    /// <summary>Bounces so far; the game's screens and tests read it.</summary>
    public int Bounces { get; private set; }

    public void OnContactBegin2D(Contact2D contact)
    {
        if (contact.RelativeVelocity.Y > 0f) return;
        if (audioSource is { Clip: not null } source) source.PlayOneShot(source.Clip);
        Bounces++;
        if (contact.OtherRigidbody is { } body) body.Velocity = new Vector2(body.Velocity.X, jumpForce);
    }
}
