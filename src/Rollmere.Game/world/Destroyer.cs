/*
 * Destroys its own object, or destroys or hides a child found by name, either from Awake when
 * destroyOnAwake is set or when a public method is called.
 */
namespace Pellmark;

/// <summary>Removal on demand, for animation events and scene controls: its own object or a named child.</summary>
public sealed class Destroyer : Behaviour
{
    public bool destroyOnAwake;
    public float awakeDestroyDelay;
    public bool findChild;
    public string namedChild = "";

    protected override void Awake()
    {
        if (!destroyOnAwake) return;
        // The delay reaches only the own object; a named child is destroyed without it.
        if (findChild) DestroyChildObject();
        else Destroy(gameObject, awakeDestroyDelay);
    }

    public void DestroyChildObject()
    {
        var child = transform.Find(namedChild);
        if (child is not null) Destroy(child.gameObject);
    }

    public void DisableChildObject()
    {
        var child = transform.Find(namedChild);
        if (child is not null && child.gameObject.activeSelf) child.gameObject.SetActive(false);
    }

    public void DestroyOwnObject() => Destroy(gameObject);
}
