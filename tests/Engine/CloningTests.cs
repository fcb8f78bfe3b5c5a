/*
 * Checks what a cloned object tree shares with its template and what it gets for itself, and how
 * objects are looked up or kept across a scene change. Each test builds its template inside the
 * host's build callback, then clones or queries it once the scene has loaded. Holder carries one
 * field for each kind of reference under test, plus counters that show which instance a call
 * reached. The counters are ordinary fields, so cloning copies them along with the rest.
 */
using System.Numerics;
using Isleforge.Engine;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Engine;

public class CloningTests
{
    /// <summary>
    /// The references can point inside the cloned tree or outside it, and they also sit in a list,
    /// an array and a delegate, since each of these containers has to be remapped in its own way.
    /// </summary>
    private sealed class Holder : Component
    {
        public SceneObject? Inside;
        public Transform? InsideTransform;
        public Holder? Sibling;
        public SceneObject? Outside;
        public float Value;
        public List<Holder> List = new();
        public Holder[] Array = System.Array.Empty<Holder>();
        public int AwakeCount;
        public Action? Clicked;
        public int Clicks;
        public void OnClicked() => Clicks++;
        protected override void Awake() => AwakeCount++;
    }

    [Fact]
    public void Clone_RemapsReferencesInsideTheTree_KeepsOutsideOnes_AndCopiesValues()
    {
        SceneObject? template = null, outside = null;
        using var host = TestHost.Create(build: _ =>
        {
            outside = new SceneObject("outside");
            template = new SceneObject("template");
            var child = new SceneObject("child", template.Transform);
            var a = template.AddComponent<Holder>();
            var b = child.AddComponent<Holder>();
            a.Inside = child;
            a.InsideTransform = child.Transform;
            a.Sibling = b;
            a.Outside = outside;
            a.Value = 4.5f;
            a.List.Add(b);
            // Listing the child's holder before its own checks that order is kept and that a
            // reference back to the owner is remapped as well.
            a.Array = new[] { b, a };
            // A delegate holds its target object, so a plain copy would leave the clone calling
            // the template's method.
            a.Clicked = a.OnClicked;
            template.Transform.Position = new Vector3(1, 2, 3);
        });

        var clone = SceneObject.Instantiate(template!);
        var ca = clone.GetComponent<Holder>()!;
        var cchild = clone.Transform.GetChild(0).SceneObject;
        var cb = cchild.GetComponent<Holder>()!;

        // The inside references must now point at the clone's own child; the template's child
        // would fail these identity checks.
        Assert.Same(cchild, ca.Inside);
        Assert.Same(cchild.Transform, ca.InsideTransform);
        Assert.Same(cb, ca.Sibling);
        Assert.Same(outside, ca.Outside);
        Assert.Equal(4.5f, ca.Value);
        // Holder defines no equality of its own, so the elements are compared by identity.
        Assert.Equal(new[] { cb }, ca.List);
        // With a shared list, adding to the clone would also change the template.
        Assert.NotSame(template!.GetComponent<Holder>()!.List, ca.List);
        Assert.Equal(new[] { cb, ca }, ca.Array);
        Assert.Equal(new Vector3(1, 2, 3), clone.Transform.Position);
        // The counter is a copied field too: the clone's own Awake adds one to the template's value.
        Assert.Equal(2, ca.AwakeCount);
        Assert.Equal(2, cb.AwakeCount);

        // The clone's count rises and the template's stays at 0, which proves that the delegate
        // was bound to the clone.
        ca.Clicked!();
        Assert.Equal(1, ca.Clicks);
        Assert.Equal(0, template.GetComponent<Holder>()!.Clicks);
    }

    [Fact]
    public void Clone_OfInactiveTemplate_IsInactive_AndKeepsLocalPlacementUnderAParent()
    {
        SceneObject? template = null, parent = null;
        using var host = TestHost.Create(build: _ =>
        {
            parent = new SceneObject("parent");
            parent.Transform.Position = new Vector3(10, 0, 0);
            template = new SceneObject("template", parent.Transform);
            template.Transform.LocalPosition = new Vector3(0, 1, 0);
            template.Layer = 8;
            template.AddComponent<Holder>();
            // Deactivated while the scene is still being built, so the template is already
            // inactive when its Awake runs at load.
            template.SetActive(false);
        });
        var clone = SceneObject.Instantiate(template!, parent!.Transform);
        Assert.False(clone.ActiveSelf);
        Assert.Equal(8, clone.Layer);
        Assert.Equal(new Vector3(0, 1, 0), clone.Transform.LocalPosition);
        // The local offset (0, 1, 0) is kept and added to the parent's (10, 0, 0).
        Assert.Equal(new Vector3(10, 1, 0), clone.Transform.Position);
        // The template's count of 1 is copied and the clone's own Awake makes it 2, although the
        // clone is inactive.
        Assert.Equal(2, clone.GetComponent<Holder>()!.AwakeCount);
        clone.SetActive(true);
        // Activation must not run Awake a second time.
        Assert.Equal(2, clone.GetComponent<Holder>()!.AwakeCount);
    }

    [Fact]
    public void Clones_GetTheirOwnMeshInstance_ButShareMaterials()
    {
        SceneObject? template = null;
        var shared = new Mesh("ball") { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY } };
        var material = new Material(new Shader("test", "", ""));
        using var host = TestHost.Create(build: _ =>
        {
            template = new SceneObject("template");
            template.AddComponent<MeshFilter>().SharedMesh = shared;
            template.AddComponent<MeshRenderer>().SharedMaterial = material;
        });
        var c1 = SceneObject.Instantiate(template!);
        var c2 = SceneObject.Instantiate(template!);
        // Reading Mesh gives the filter an instance of its own, whereas SharedMesh on the template
        // was set to the common one.
        var m1 = c1.GetComponent<MeshFilter>()!.Mesh!;
        var m2 = c2.GetComponent<MeshFilter>()!.Mesh!;
        Assert.NotSame(m1, m2);
        Assert.NotSame(shared, m1);
        // One colour for each of the three vertices; the second clone's mesh must stay without
        // colours.
        m1.SetColors(new[] { Color.Red, Color.Red, Color.Red });
        Assert.Empty(m2.ColorSpan.ToArray());
        Assert.Same(material, c1.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Same(material, c2.GetComponent<MeshRenderer>()!.SharedMaterial);
        // A second read returns the same instance, so edits made through Mesh are not lost.
        Assert.Same(m1, c1.GetComponent<MeshFilter>()!.Mesh);
    }

    [Fact]
    public void Lookup_FindsFirstInHierarchyOrder_InactiveOnlyWhenAsked_AndInterfaces()
    {
        SceneObject? root = null;
        using var host = TestHost.Create(build: _ =>
        {
            root = new SceneObject("root");
            var off = new SceneObject("off", root.Transform);
            off.AddComponent<Holder>().Value = 1;
            off.SetActive(false);
            var on = new SceneObject("on", root.Transform);
            on.AddComponent<Holder>().Value = 2;
            new SceneObject("deep", on.Transform).AddComponent<Marker>();
        });
        // The inactive child comes first in the hierarchy and wins when inactive objects count;
        // otherwise the search skips it and finds 2.
        Assert.Equal(1, root!.GetComponentInChildren<Holder>(includeInactive: true)!.Value);
        Assert.Equal(2, root.GetComponentInChildren<Holder>()!.Value);
        Assert.Single(root.GetComponentsInChildren<IMarker>());
        Assert.Equal(2, host.Runtime.FindObjectsOfType<Holder>(includeInactive: true).Count);
        // If nothing is found the expression gives null, so the path comparison fails instead of
        // throwing.
        Assert.Equal("root/on/deep", host.Runtime.FindObjectOfType<IMarker>() is Marker m ? m.SceneObject.FullPath : null);
        Assert.Same(root.Transform.GetChild(1).GetChild(0).SceneObject, host.Runtime.Find("root/on/deep"));
    }

    /// <summary>
    /// Not a component type itself, so finding it shows that lookups match whatever a component
    /// implements.
    /// </summary>
    private interface IMarker { }
    private sealed class Marker : Component, IMarker { }

    [Fact]
    public void DontDestroyOnLoad_SurvivesASceneChange()
    {
        SceneObject? kept = null, lost = null;
        using var host = TestHost.Create(build: _ =>
        {
            kept = new SceneObject("kept");
            lost = new SceneObject("lost");
            SceneObject.DontDestroyOnLoad(kept);
        });
        // No frame is stepped afterwards, so the old scene's objects must already be destroyed
        // when LoadScene returns.
        host.Runtime.LoadScene("Next", _ => new SceneObject("fresh"));
        Assert.False(kept!.IsDestroyed);
        Assert.True(lost!.IsDestroyed);
        Assert.NotNull(host.Runtime.Find("fresh"));
    }
}
