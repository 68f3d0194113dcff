using System.Numerics;

namespace Rollmere.Engine.Tests.Core;

public sealed class TransformTests : EngineTest
{
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Child_world_pose_follows_parent_rotation_and_scale()
    {
        var parent = new GameObject("P");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.rotation = 90f;
        parent.transform.localScale = new Vector3(2, 2, 1);
        var child = new GameObject("C", parent.transform);
        child.transform.localPosition = new Vector3(1, 0, 0);
        Near(new Vector3(10, 2, 0), child.transform.position);
        Assert.Equal(90f, child.transform.rotation, 3);
        Near(new Vector3(0, 1, 0), child.transform.right);

        child.transform.position = new Vector3(10, -4, 0);
        Near(new Vector3(-2, 0, 0), child.transform.localPosition);

        parent.transform.position = new Vector3(0, 0, 0);
        Near(new Vector3(0, -4, 0), child.transform.position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_or_takes_the_local_pose(bool keepWorld)
    {
        var parent = new GameObject("P");
        parent.transform.position = new Vector3(5, 5, 0);
        parent.transform.rotation = 30f;
        var child = new GameObject("C");
        child.transform.position = new Vector3(1, 2, 0);
        child.transform.SetParent(parent.transform, keepWorld);
        if (keepWorld) Near(new Vector3(1, 2, 0), child.transform.position);
        else Near(new Vector3(1, 2, 0), child.transform.localPosition);
        Assert.Same(parent.transform, child.transform.parent);
        Assert.Equal(1, parent.transform.childCount);
    }

    [Fact]
    public void Deactivating_by_reparenting_under_an_inactive_object_disables_the_child()
    {
        var hidden = new GameObject("H");
        hidden.SetActive(false);
        var c = Make("C");
        GameLoop.Frame(0);
        Take();
        c.transform.SetParent(hidden.transform);
        Assert.False(c.activeInHierarchy);
        Assert.True(c.activeSelf);
        Assert.Equal(new[] { "C.OnDisable" }, Take());
    }
}
