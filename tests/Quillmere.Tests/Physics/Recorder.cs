/*
 * Turns physics callbacks into text lines and stored records that tests can compare after stepping
 * the engine. 2D and 3D calls share the same wording, and begin calls also keep the contact or
 * collision for closer checks. Optional callbacks let a test act from inside a 2D call.
 */
using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;

namespace Quillmere.Tests.Physics;

/// <summary>Writes every physics call it gets to a shared log as "kind own<other".</summary>
internal sealed class Recorder : Component, IContact2DListener, ITrigger2DListener, IContact3DListener, ITrigger3DListener, ITriggerStay3DListener
{
    /// <summary>
    /// Tests assign one list to several recorders, which keeps the order of calls across objects.
    /// Otherwise each recorder fills its own list.
    /// </summary>
    public List<string> Log { get; set; } = new();

    public List<Contact2D> Contacts { get; } = new();

    public List<Collision3D> Collisions { get; } = new();

    public Action<Contact2D>? OnContact { get; set; }

    public Action<Contact2D>? OnContactEnd { get; set; }

    public Action<Collider2D>? OnTrigger { get; set; }

    /// <summary>
    /// Stay calls repeat while a pair overlaps, so they are logged only on request.
    /// </summary>
    public bool RecordStay { get; set; }

    public void OnContactBegin2D(Contact2D contact)
    {
        Log.Add($"contact {Name}<{contact.OtherObject.Name}");
        Contacts.Add(contact);
        // Runs after logging, so whatever the callback sets off is logged later than this contact.
        OnContact?.Invoke(contact);
    }

    public void OnContactEnd2D(Contact2D contact)
    {
        Log.Add($"uncontact {Name}<{contact.OtherObject.Name}");
        OnContactEnd?.Invoke(contact);
    }

    public void OnTriggerBegin2D(Collider2D other)
    {
        Log.Add($"trigger {Name}<{other.Name}");
        OnTrigger?.Invoke(other);
    }

    public void OnTriggerEnd2D(Collider2D other) => Log.Add($"untrigger {Name}<{other.Name}");

    public void OnContactBegin3D(Collision3D collision)
    {
        Log.Add($"contact {Name}<{collision.OtherObject.Name}");
        Collisions.Add(collision);
    }

    public void OnContactEnd3D(Collision3D collision) => Log.Add($"uncontact {Name}<{collision.OtherObject.Name}");

    public void OnTriggerBegin3D(Collider other) => Log.Add($"trigger {Name}<{other.Name}");

    public void OnTriggerEnd3D(Collider other) => Log.Add($"untrigger {Name}<{other.Name}");

    public void OnTriggerStay3D(Collider other)
    {
        if (RecordStay) Log.Add($"stay {Name}<{other.Name}");
    }
}
