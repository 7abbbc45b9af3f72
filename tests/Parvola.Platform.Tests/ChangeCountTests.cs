/*
 * Checks which changes to a scene move its StructureVersion, its ReportedMoves and the
 * TreeStructureVersion of a root object. Each test builds a fresh Scenery, notes the counts, makes
 * the one change its row names and compares the counts with the row's flags. The rows and the
 * switch are tied together by their text alone, so the two must be edited together. Counts are
 * compared only for being different, never by how much they rose.
 */
using System.Numerics;

namespace Parvola.Platform.Tests;

/// <summary>
/// The counts that let a system keep what it worked out from the scene: the structure version and
/// the reported moves must change on everything that can change the answer, and should not on the
/// rest (or nothing could ever be kept).
/// </summary>
public class ChangeCountTests
{
    /// <summary>
    /// Two trees: Parent with the children Watched and Sibling, and Other by itself.
    /// </summary>
    private sealed class Scenery
    {
        public readonly TestScene T = new();
        public readonly GameObject Parent;
        public readonly GameObject Watched;
        public readonly GameObject Sibling;
        public readonly GameObject Other;
        /// <summary>
        /// Sits on Watched, so disabling it is a change inside the tree of Parent.
        /// </summary>
        public readonly Probe Probe = new();

        public Scenery()
        {
            Parent = T.Create("Parent");
            Watched = T.Create("Watched", Parent.Transform);
            Watched.AddComponent(Probe);
            Sibling = T.Create("Sibling", Parent.Transform);
            Other = T.Create("Other");
            // Only Watched asks for its moves to be reported, which is why moving Sibling must
            // leave ReportedMoves as it was.
            Watched.Transform.ReportsMoves = true;
            // Lets the setup settle first, so that work left over from it is not taken for the
            // effect of the tested change.
            T.Frame();
        }
    }

    /// <summary>
    /// A move here means that the position can change. Turning or scaling Watched itself leaves its
    /// position where it is, but the same done to its parent can carry it along. Switching things
    /// on or off or adding them is structure only, and reparenting is both.
    /// </summary>
    public static TheoryData<string, bool, bool> Changes => new()
    {
        // what happens, changes the structure, moves the watched transform
        { "own position set", false, true },
        { "own rotation set", false, false },
        { "own scale set", false, false },
        { "parent moved", false, true },
        { "parent turned", false, true },
        { "parent scaled", false, true },
        { "sibling moved", false, false },
        { "reparented", true, true },
        { "switched off", true, false },
        { "parent switched off", true, false },
        { "component disabled", true, false },
        { "component added", true, false },
        { "object created", true, false },
        { "object destroyed", true, false },
        { "a frame with nothing to do", false, false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Each_change_moves_the_counts_it_can_matter_to(string what, bool structure, bool moved)
    {
        var s = new Scenery();
        var version = s.T.Scene.StructureVersion;
        var moves = s.T.Scene.ReportedMoves;
        // There is no default case: a row whose text matches no case changes nothing, which would
        // still pass if both its flags are false.
        switch (what)
        {
            case "own position set": s.Watched.Transform.LocalPosition = new Vector3(1f, 0f, 0f); break;
            case "own rotation set": s.Watched.Transform.LocalRotation = MathEx.Euler(0f, 30f, 0f); break;
            case "own scale set": s.Watched.Transform.LocalScale = new Vector3(2f); break;
            case "parent moved": s.Parent.Transform.Position = new Vector3(0f, 0f, 3f); break;
            case "parent turned": s.Parent.Transform.Rotate(Vector3.UnitY, 45f); break;
            case "parent scaled": s.Parent.Transform.LocalScale = new Vector3(1f, 2f, 1f); break;
            case "sibling moved": s.Sibling.Transform.LocalPosition = new Vector3(5f, 0f, 0f); break;
            case "reparented": s.Watched.Transform.SetParent(s.Other.Transform); break;
            case "switched off": s.Watched.SetActive(false); break;
            case "parent switched off": s.Parent.SetActive(false); break;
            case "component disabled": s.Probe.Enabled = false; break;
            case "component added": s.Other.AddComponent(new Probe()); break;
            case "object created": s.T.Create("New"); break;
            case "object destroyed": s.T.Scene.Destroy(s.Sibling); break;
            case "a frame with nothing to do": s.T.Frame(); break;
        }
        Assert.Equal(structure, s.T.Scene.StructureVersion != version);
        Assert.Equal(moved, s.T.Scene.ReportedMoves != moves);
    }

    /// <summary>
    /// The two flags keep the trees apart: a change inside one must not count for the other, or
    /// work kept for a tree would be thrown away for nothing. Only moving a child across touches
    /// both, as one tree loses what the other gains.
    /// </summary>
    public static TheoryData<string, bool, bool> TreeChanges => new()
    {
        // what happens, changes the tree of "Parent", changes the tree of "Other"
        { "child switched off", true, false },
        { "child's component disabled", true, false },
        { "component added to the child", true, false },
        { "child made", true, false },
        { "child destroyed", true, false },
        { "child destroyed, at the end of the frame", true, false },
        { "child moved to the other tree", true, true },
        { "root switched off", true, false },
        { "other switched off", false, true },
        { "object made on its own", false, false },
        { "child moved", false, false },
        { "a frame with nothing to do", false, false },
    };

    [Theory]
    [MemberData(nameof(TreeChanges))]
    public void Each_structure_change_counts_for_the_tree_it_happens_in(string what, bool parentTree, bool otherTree)
    {
        var s = new Scenery();
        // Read at the root, which has to count changes anywhere below it, such as a component
        // disabled on Watched.
        var parent = s.Parent.TreeStructureVersion;
        var other = s.Other.TreeStructureVersion;
        var scene = s.T.Scene.StructureVersion;
        switch (what)
        {
            case "child switched off": s.Watched.SetActive(false); break;
            case "child's component disabled": s.Probe.Enabled = false; break;
            case "component added to the child": s.Sibling.AddComponent(new Probe()); break;
            case "child made": s.T.Create("New", s.Sibling.Transform); break;
            case "child destroyed": s.T.Scene.Destroy(s.Sibling); break;
            case "child destroyed, at the end of the frame":
                s.T.Scene.Destroy(s.Sibling);
                // Destroy already counts once by itself, as the row before shows. Reading the
                // count again here leaves only the removal at the end of the frame to be seen, and
                // that must count as well.
                parent = s.Parent.TreeStructureVersion;
                s.T.Frame();
                break;
            case "child moved to the other tree": s.Watched.Transform.SetParent(s.Other.Transform); break;
            case "root switched off": s.Parent.SetActive(false); break;
            case "other switched off": s.Other.SetActive(false); break;
            // An object without a parent is a tree of its own, so neither of the two counts may
            // move, though the scene's count does.
            case "object made on its own": s.T.Create("New"); break;
            case "child moved": s.Watched.Transform.LocalPosition = new Vector3(2f, 0f, 0f); break;
            case "a frame with nothing to do": s.T.Frame(); break;
        }
        Assert.Equal(parentTree, s.Parent.TreeStructureVersion != parent);
        Assert.Equal(otherTree, s.Other.TreeStructureVersion != other);
        // Whatever changes a tree changes the scene's count too.
        if (parentTree || otherTree) Assert.NotEqual(scene, s.T.Scene.StructureVersion);
    }
}
