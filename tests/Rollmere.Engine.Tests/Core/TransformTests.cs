/*
 * Checks how a transform's world pose is worked out from its parent, and what SetParent keeps when
 * a child changes parents. The tests build parent and child pairs of GameObjects, set poses and
 * read back positions, rotations and matrices, with a small tolerance because rotation arithmetic
 * on floats is inexact. One test covers activity instead: moving an active object under an
 * inactive one must call OnDisable while its own active flag stays set.
 */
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
        // Local (1, 0) is doubled by the parent's scale to (2, 0), turned 90 degrees to (0, 2),
        // then shifted by the parent's position to (10, 2).
        Near(new Vector3(10, 2, 0), child.transform.position);
        Assert.Equal(90f, child.transform.rotation, 3);
        Near(new Vector3(0, 1, 0), child.transform.right);

        child.transform.position = new Vector3(10, -4, 0);
        // The world position goes back through the parent: (10, -4) less (10, 0) is (0, -4),
        // turned back 90 degrees it is (-4, 0), and halved (-2, 0).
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
        // Drops what was recorded up to here, so the last assertion sees just the calls that
        // SetParent causes.
        Take();
        c.transform.SetParent(hidden.transform);
        Assert.False(c.activeInHierarchy);
        Assert.True(c.activeSelf);
        Assert.Equal(new[] { "C.OnDisable" }, Take());
    }

    /// <summary>Parents whose scale is uniform in size, so the child's world pose can be kept exactly.</summary>
    [Theory]
    [InlineData(1f, 1f, 20f)]
    [InlineData(2f, 2f, -35f)]
    [InlineData(-1f, 1f, 20f)]
    [InlineData(1f, -1f, 110f)]
    [InlineData(-1f, -1f, 20f)]
    [InlineData(-2f, 2f, 200f)]
    public void SetParent_keeping_the_world_pose_keeps_the_whole_world_matrix_under_any_sign_of_scale(float sx, float sy, float parentRotation)
    {
        var parent = new GameObject("P");
        parent.transform.position = new Vector3(3, -1, 0);
        parent.transform.rotation = parentRotation;
        parent.transform.localScale = new Vector3(sx, sy, 1);
        var child = new GameObject("C");
        child.transform.position = new Vector3(1, 2, 0);
        child.transform.rotation = 30f;
        var before = child.transform.localToWorldMatrix;

        child.transform.SetParent(parent.transform, true);
        AssertSame(before, child.transform.localToWorldMatrix);
        // An angle is only fixed up to whole turns, so -330 has to count as 30.
        Assert.Equal(30f, Mathf.Repeat(child.transform.rotation, 360f), 3);

        child.transform.SetParent(null, true);
        AssertSame(before, child.transform.localToWorldMatrix);
    }

    /// <summary>
    /// Compares element by element, which also catches a mirrored axis that position and angle
    /// alone would not show.
    /// </summary>
    private static void AssertSame(Matrix3x2 expected, Matrix3x2 actual)
    {
        float[] e = { expected.M11, expected.M12, expected.M21, expected.M22, expected.M31, expected.M32 };
        float[] a = { actual.M11, actual.M12, actual.M21, actual.M22, actual.M31, actual.M32 };
        for (int i = 0; i < e.Length; i++)
            Assert.True(MathF.Abs(e[i] - a[i]) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
