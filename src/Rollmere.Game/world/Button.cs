namespace Pellmark.WorldSpace;

/// <summary>
/// A tap target in the world (not a UI control): a pointer released over this object's 3D box
/// calls the named operation on every receiver. It lives in its own namespace so the game's UI
/// buttons keep their short name.
/// </summary>
public sealed class Button : Behaviour
{
    /// <summary>The camera that turns the tap into a ray.</summary>
    public Camera? camera;
    public List<GameObject> callbackObjects = new();
    public string callbackName = "";

    protected override void Update()
    {
        if (!Input.GetMouseButtonUp(0) || camera is null) return;
        var ray = camera.ScreenPointToRay(Input.mousePosition);
        if (!Physics.Raycast(ray, out var hit) || hit.collider is null || hit.collider.gameObject != gameObject) return;
        foreach (var receiver in callbackObjects)
            if (receiver is not null) receiver.SendMessage(callbackName);
    }
}
