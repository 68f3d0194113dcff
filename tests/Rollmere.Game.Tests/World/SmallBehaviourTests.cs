/*
 * Exercises small scene components one at a time: removal by distance, time or command, followers,
 * background drift, label fading, visibility by game state and world buttons. A test opens the
 * scene, adds the component to a fresh object through At, runs frames and looks at what happened
 * to that object. Settings are passed in the AddComponent callback. Where the machine or camera
 * would disturb a measurement, it is held still first.
 */
using System.Numerics;

namespace Rollmere.Game.Tests.World;

/// <summary>The small scene behaviours, in the real scene so they find the controller and the machine.</summary>
public sealed class SmallBehaviourTests : RunScene
{
    /// <summary>
    /// The position is set before any component is added, so a component finds its object already
    /// in place.
    /// </summary>
    private GameObject At(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        return go;
    }

    /// <summary>
    /// The object stands 3 to the side and 10 deep, so its distance is 3 in the plane but √109,
    /// about 10.44, in 3D. A limit of 5 therefore keeps it in the plane and removes it in 3D, and a
    /// limit of exactly 3 already removes it.
    /// </summary>
    [Theory]
    [InlineData(true, 5f, false)]
    [InlineData(false, 5f, true)]
    [InlineData(true, 3f, true)]
    [InlineData(true, 3.01f, false)]
    public void Removal_by_distance_measures_in_the_plane_or_in_3d_and_counts_exactly_the_distance(bool plane, float distance, bool removed)
    {
        Open();
        ClearZombies();
        Float();
        // A static body cannot drift, which keeps the distance at exactly 3 for the boundary case.
        body.bodyType = RigidbodyType2D.Static;
        Steps(1);
        var m = machine.transform.position;
        var go = At("Far", new Vector3(m.X + 3f, m.Y, 10f));
        var d = go.AddComponent<DestroyByDistance>(c =>
        {
            c.is2D = BoolReference.Constant(plane);
            c.distance = FloatReference.Constant(distance);
        });
        Frames(2);
        Assert.Equal(removed, go.IsDestroyed);
        Assert.Equal(removed, d.mustBeDestroyed);
    }

    [Fact]
    public void Removal_by_time_zero_happens_in_the_first_frame_and_a_lifetime_is_counted_from_the_start()
    {
        Open();
        Frames(1);
        var now = At("Now", Vector3.Zero);
        now.AddComponent<DestroyByTime>(t => t.time = FloatReference.Constant(0f));
        var later = At("Later", Vector3.Zero);
        later.AddComponent<DestroyByTime>(t => t.time = FloatReference.Constant(0.5f));
        Frames(1);
        Assert.True(now.IsDestroyed);
        Frames(25);
        // Twenty-six frames have passed since it was added, and 36 have by the next check, so the
        // half second must run out between the two.
        Assert.False(later.IsDestroyed);
        Frames(10);
        Assert.True(later.IsDestroyed);
    }

    [Fact]
    public void The_destroyer_removes_its_object_after_a_delay_or_a_named_child_at_once()
    {
        Open();
        Frames(1);
        var delayed = At("Delayed", Vector3.Zero);
        delayed.AddComponent<Destroyer>(d =>
        {
            d.destroyOnAwake = true;
            d.awakeDestroyDelay = 0.5f;
        });
        var parent = At("Parent", Vector3.Zero);
        var child = new GameObject("Flag", parent.transform);
        var other = new GameObject("Other", parent.transform);
        // With findChild set the target is the child called "Flag" instead of the component's own
        // object, and as no delay is given it goes within one frame.
        parent.AddComponent<Destroyer>(d =>
        {
            d.destroyOnAwake = true;
            d.findChild = true;
            d.namedChild = "Flag";
        });
        Frames(1);
        Assert.True(child.IsDestroyed);
        Assert.False(other.IsDestroyed);
        Assert.False(parent.IsDestroyed);
        Assert.False(delayed.IsDestroyed);
        Frames(40);
        Assert.True(delayed.IsDestroyed);

        var d2 = parent.GetComponent<Destroyer>()!;
        // The name is looked up when the method is called, so the same component can be pointed at
        // another child after its first removal.
        d2.namedChild = "Other";
        d2.DisableChildObject();
        // Disabling only switches the child off; it goes away later, together with its parent.
        Assert.False(other.activeSelf);
        d2.DestroyOwnObject();
        Frames(1);
        Assert.True(parent.IsDestroyed);
    }

    [Fact]
    public void An_upright_follower_travels_with_the_spinning_machine_without_turning()
    {
        Open();
        ClearZombies();
        Float();
        // Over ten steps this turns the machine by about 120 degrees, so a follower that copied
        // its rotation, or turned its offset with it, would end up visibly elsewhere.
        body.angularVelocity = -600f;
        var go = At("Follower", Vector3.Zero);
        go.AddComponent<DontRotate>(d => d.offset = new Vector3(0.5f, 2f, 7f));
        Steps(10);
        var m = machine.transform.position;
        // The x and y of the offset are added along the world axes, while its depth of 7 is
        // dropped and z stays 0.
        Assert.Equal(new Vector3(m.X + 0.5f, m.Y + 2f, 0f), go.transform.position);
        Assert.Equal(0f, go.transform.rotation);
    }

    [Fact]
    public void A_background_moves_one_twentieth_of_the_camera_travel_against_it()
    {
        Open();
        ClearZombies();
        Float();
        body.bodyType = RigidbodyType2D.Static;
        Frames(1);
        var cam = Camera.main!;
        // With the follow script off, the camera travels exactly the 20 units given below.
        cam.GetComponent<CameraFollow>()!.enabled = false;
        var parent = At("Backdrop", new Vector3(5, 5, 0));
        var layer = new GameObject("Layer", parent.transform);
        layer.transform.localPosition = new Vector3(1, 2, 0);
        layer.AddComponent<BackgroundMove>();
        // Lets the layer run once with the camera at its old place, so that the jump counts as
        // travel.
        Frames(1);
        cam.transform.position += new Vector3(20, 0, 0);
        Frames(1);
        // A twentieth of 20 is 1, taken against the travel: local x goes from 1 to 0 while y stays
        // 2. The parent's own place at (5, 5) plays no part.
        Assert.Equal(new Vector3(0, 2, 0), layer.transform.localPosition);
    }

    [Fact]
    public void A_label_fades_with_its_image_and_keeps_its_own_tint()
    {
        Open();
        Frames(1);
        var canvas = GameObject.Find("Canvas")!;
        var img = RectTransform.Create("Img", canvas.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).gameObject.AddComponent<Image>();
        var textGo = RectTransform.Create("Label", canvas.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).gameObject;
        var text = textGo.AddComponent<Text>(t => t.color = new Color(0.2f, 0.4f, 0.6f, 1f));
        textGo.AddComponent<TextAlpha>(t => t.img = img);
        // The white image differs from the label in every colour channel, so copying more than the
        // alpha would show.
        img.color = Color.white.WithAlpha(0.25f);
        Frames(2);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.25f), text.color);
    }

    /// <summary>
    /// Called without states it stores an empty array, not null, which makes an entry that matches
    /// no state.
    /// </summary>
    private static ActiveOnState.ObjectState Entry(GameObject obj, params GameController.State[] states) => new() { obj = obj, states = states };

    [Fact]
    public void Objects_show_only_in_their_states_and_the_hide_list_is_ignored_when_the_show_list_is_there()
    {
        Open();
        Frames(1);
        var shown = At("Shown in runs", Vector3.Zero);
        var ignored = At("Listed to hide", Vector3.Zero);
        var host = At("Host", Vector3.Zero);
        host.AddComponent<ActiveOnState>(a =>
        {
            a.activeObjects = new[] { Entry(shown, GameController.State.GameRunning) };
            // Listed for the very state the run is in, so it would be hidden at once if this list
            // were read.
            a.disableObjects = new[] { Entry(ignored, GameController.State.GameRunning) };
        });
        Frames(1);
        Assert.True(shown.activeSelf);
        Assert.True(ignored.activeSelf);
        gc.gameState = GameController.State.GameOver;
        Frames(1);
        Assert.False(shown.activeSelf);
        Assert.True(ignored.activeSelf);
    }

    /// <summary>
    /// Here the show list is left unset, which is what brings the hide list into force.
    /// </summary>
    [Theory]
    [InlineData(GameController.State.GameRunning, false)]
    [InlineData(GameController.State.GameOver, true)]
    [InlineData(GameController.State.MainMenu, true)]
    public void Objects_on_the_hide_list_are_hidden_in_their_states(GameController.State state, bool visible)
    {
        Open();
        Frames(1);
        var go = At("Hidden in runs", Vector3.Zero);
        var never = At("Never hidden", Vector3.Zero);
        At("Host", Vector3.Zero).AddComponent<ActiveOnState>(a => a.disableObjects = new[] { Entry(go, GameController.State.GameRunning), Entry(never) });
        gc.gameState = state;
        Frames(1);
        Assert.Equal(visible, go.activeSelf);
        Assert.True(never.activeSelf);
    }

    [Fact]
    public void An_object_shown_in_runs_stays_hidden_during_the_tutorial_run()
    {
        Open(tutorial: true);
        Frames(1);
        // The tutorial run has the same state as an ordinary one, so the state alone cannot
        // explain why the object stays hidden.
        Assert.Equal(GameController.State.GameRunning, gc.gameState);
        var go = At("Run only", Vector3.Zero);
        At("Host", Vector3.Zero).AddComponent<ActiveOnState>(a => a.activeObjects = new[] { Entry(go, GameController.State.GameRunning) });
        Frames(1);
        Assert.False(go.activeSelf);
    }

    /// <summary>Records the taps a world button passes on.</summary>
    private sealed class Receiver : Behaviour
    {
        public int taps;

        /// <summary>
        /// Reached by name through callbackName, so it must keep a signature without parameters;
        /// nameof keeps the string right when it is renamed.
        /// </summary>
        public void Tapped() => taps++;
    }

    [Fact]
    public void A_tap_released_over_a_world_button_calls_its_receivers_and_one_elsewhere_does_not()
    {
        Open(running: false);
        Frames(2);
        var cam = Camera.main!;
        // Taking the camera's x and y puts the target in the middle of the view, where a tap can
        // reach it.
        var target = At("Target", new Vector3(cam.transform.position.X, cam.transform.position.Y, 0));
        target.AddComponent<BoxCollider>(b => b.size = new Vector3(2, 2, 1));
        var first = At("First", Vector3.Zero).AddComponent<Receiver>();
        var second = At("Second", Vector3.Zero).AddComponent<Receiver>();
        target.AddComponent<Pellmark.WorldSpace.Button>(b =>
        {
            b.camera = cam;
            b.callbackObjects = new List<GameObject> { first.gameObject, second.gameObject };
            b.callbackName = nameof(Receiver.Tapped);
        });
        var centre = cam.WorldToScreenPoint(target.transform.position);
        Tap(new Vector2(centre.X, centre.Y));
        Assert.Equal(1, first.taps);
        Assert.Equal(1, second.taps);
        // Moves 200 pixels aside, off the box that is 2 units wide, so the count must stay at 1.
        Tap(new Vector2(centre.X + 200, centre.Y));
        Assert.Equal(1, first.taps);
        // Holding over it does nothing until the release.
        Input.SetPointerPosition(new Vector2(centre.X, centre.Y));
        Input.SetButton(0, true);
        Frames(3);
        Assert.Equal(1, first.taps);
        Input.SetButton(0, false);
        Frames(1);
        Assert.Equal(2, first.taps);
    }

    /// <summary>
    /// Press and release each get a frame of their own, because a button that reads input once a
    /// frame would miss a press undone before the frame ran.
    /// </summary>
    private static void Tap(Vector2 at)
    {
        Input.SetPointerPosition(at);
        Input.SetButton(0, true);
        Frames(1);
        Input.SetButton(0, false);
        Frames(1);
    }
}
