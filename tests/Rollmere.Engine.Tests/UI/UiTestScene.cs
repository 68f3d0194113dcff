using System.Numerics;

namespace Rollmere.Engine.Tests.UI;

/// <summary>A fresh app with a 640×960 window, one canvas at scale 1 and an event system; drives the pointer frame by frame.</summary>
internal sealed class UiTestScene
{
    public readonly Canvas canvas;
    public readonly EventSystem events;
    public readonly List<string> log = new();

    public UiTestScene(int width = 640, int height = 960)
    {
        AppRuntime.Reset();
        Camera.screenWidth = width;
        Camera.screenHeight = height;
        events = new GameObject("EventSystem").AddComponent<EventSystem>();
        canvas = new GameObject("Canvas").AddComponent<Canvas>();
        GameLoop.Frame(1f / 60f);
    }

    public RectTransform root => canvas.rectTransform;

    /// <summary>An image at a canvas rectangle (top-left x, y, width, height), anchored to the canvas's top-left.</summary>
    public Image Box(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var rt = RectTransform.Create(name, parent ?? root.transform, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h), Vector2.Zero);
        return rt.gameObject.AddComponent<Image>();
    }

    public Recorder Record(Component on)
    {
        var log = this.log;
        return on.gameObject.AddComponent<Recorder>(r => r.log = log);
    }

    public static void Frame(Vector2 p, bool held)
    {
        Input.SetPointerPosition(p);
        Input.SetButton(0, held);
        GameLoop.Frame(1f / 60f);
    }

    public static void Press(Vector2 p) => Frame(p, true);

    public static void Release(Vector2 p) => Frame(p, false);

    /// <summary>Moves the held pointer in even steps, one frame each.</summary>
    public static void DragTo(Vector2 from, Vector2 to, int steps = 6)
    {
        for (int i = 1; i <= steps; i++) Frame(Vector2.Lerp(from, to, i / (float)steps), true);
    }

    public static void Click(Vector2 p)
    {
        Press(p);
        Release(p);
    }

    /// <summary>Press, move to <paramref name="to"/> through <paramref name="via"/> points, release there.</summary>
    public static void Gesture(Vector2 from, Vector2 to, params Vector2[] via)
    {
        Press(from);
        var at = from;
        foreach (var v in via)
        {
            DragTo(at, v);
            at = v;
        }
        DragTo(at, to);
        Release(to);
    }
}

/// <summary>Writes "name:event" for every UI event its object receives.</summary>
internal sealed class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    public List<string> log = new();
    /// <summary>What the last drop said was being dragged.</summary>
    public GameObject? dropped;
    public Vector2 beginDelta;

    private void Add(string e) => log.Add(gameObject.name + ":" + e);

    public void OnPointerEnter(PointerEventData eventData) => Add("enter");

    public void OnPointerExit(PointerEventData eventData) => Add("exit");

    public void OnPointerDown(PointerEventData eventData) => Add("down");

    public void OnPointerUp(PointerEventData eventData) => Add("up");

    public void OnPointerClick(PointerEventData eventData) => Add("click");

    public void OnBeginDrag(PointerEventData eventData)
    {
        beginDelta = eventData.delta;
        Add("begin");
    }

    public void OnDrag(PointerEventData eventData) => Add("drag");

    public void OnEndDrag(PointerEventData eventData) => Add("end");

    public void OnDrop(PointerEventData eventData)
    {
        dropped = eventData.pointerDrag;
        Add("drop:" + eventData.pointerDrag?.name);
    }
}
