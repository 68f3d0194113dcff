namespace Pellmark;

/// <summary>
/// Hands over between the intro camera and the game camera: the intro's animation calls
/// <see cref="GameIntroStarted"/> at its start and <see cref="GameIntroFinished"/> at its end.
/// </summary>
public sealed class StartLevelCamera : Behaviour
{
    /// <summary>The game camera, put aside while the intro plays.</summary>
    public Camera? cam;

    public void GameIntroStarted()
    {
        var gc = GameController.instance;
        // The garage hid the machine and only a switch to a running game shows it again; the intro
        // ends on the machine and hands over straight to the run, so it shows it itself.
        if (gc is not null) GameController.EnableGameObj(gc.boulder, true);
        var body = gc?.boulder.GetComponent<Rigidbody2D>();
        if (body is not null) body.bodyType = RigidbodyType2D.Static;
        cam = Camera.main;
        // The intro camera is no main camera, so the game camera is the one found.
        if (cam is not null && cam.gameObject != gameObject) cam.gameObject.SetActive(false);
    }

    public void GameIntroFinished()
    {
        var gc = GameController.instance;
        // A late animation event must not restart a run that has already ended.
        if (gc is null || gc.gameState != GameController.State.GameIntro) return;
        gc.gameState = GameController.State.GameRunning;
        var body = gc.boulder.GetComponent<Rigidbody2D>();
        if (body is not null) body.bodyType = RigidbodyType2D.Dynamic;
        if (cam is not null && Exists(cam)) cam.gameObject.SetActive(true);
        gameObject.SetActive(false);
    }
}
