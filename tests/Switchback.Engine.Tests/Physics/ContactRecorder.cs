/*
 * Records physics callbacks on the object it is added to, so that a test can check them after
 * running steps. The overrides pass a kind, the other object's name and the raw argument to Note,
 * which adds a "kind:name" entry to Journal and then calls OnEvent if it is set. Count reads the
 * journal back by kind.
 */
using Switchback.Engine.Physics;

namespace Switchback.Engine.Tests.Physics;

/// <summary>Writes down every contact and trigger callback its object gets.</summary>
internal sealed class ContactRecorder : Component
{
    public readonly List<string> Journal = [];
    public Collision? LastBegin;
    public ContactPoint[] BeginContacts = [];
    public Vec3 BeginRelativeVelocity;
    public Action<ContactRecorder, string, object>? OnEvent;

    /// <summary>
    /// The added colon makes the whole kind match: "collision" alone counts nothing.
    /// </summary>
    public int Count(string kind) => Journal.Count(j => j.StartsWith(kind + ":", StringComparison.Ordinal));

    public override void OnCollisionBegin(Collision collision)
    {
        LastBegin = collision;
        BeginContacts = collision.Contacts.ToArray();
        BeginRelativeVelocity = collision.RelativeVelocity;
        Note("collision.begin", collision.SceneObject.Name, collision);
    }

    public override void OnCollisionStay(Collision collision) => Note("collision.stay", collision.SceneObject.Name, collision);

    public override void OnCollisionEnd(Collision collision) => Note("collision.end", collision.SceneObject.Name, collision);

    public override void OnTriggerBegin(Collider other) => Note("trigger.begin", other.SceneObject.Name, other);

    public override void OnTriggerStay(Collider other) => Note("trigger.stay", other.SceneObject.Name, other);

    public override void OnTriggerEnd(Collider other) => Note("trigger.end", other.SceneObject.Name, other);

    public override void OnTriggerBegin2D(Collider2D other) => Note("trigger2d.begin", other.SceneObject.Name, other);

    private void Note(string kind, string other, object arg)
    {
        // The entry is written before the handler runs, so it stands even if the handler throws or
        // destroys the object.
        Journal.Add($"{kind}:{other}");
        OnEvent?.Invoke(this, kind, arg);
    }
}
