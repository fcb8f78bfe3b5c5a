/*
 * Checks that a material is one object shared by a renderer and its clone, and that its version
 * counter follows real changes. Values are written through the clone's renderer and read back
 * through the first one. The counter is sampled before the writes, after them, and again after
 * rewriting equal values.
 */
using System.Numerics;
using Isleforge.Engine;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Engine.Rendering;

public class MaterialTests
{
    [Fact]
    public void MaterialIsASharedAsset_CloneRenderersSeeOneWrite_AndOnlyRealChangesBumpTheVersion()
    {
        var shader = Shader.WithFragment("Wake", "void main() { finalColor = fragColor; }");
        var material = new Material(shader, "Ocean");
        MeshRenderer? a = null;
        using var host = TestHost.Create(build: _ =>
        {
            var o = new SceneObject("sea");
            o.AddComponent<MeshFilter>().SharedMesh = MeshFactory.Grid(4, 4);
            a = o.AddComponent<MeshRenderer>();
            a.SharedMaterial = material;
        });
        var b = SceneObject.Instantiate(a!.SceneObject).GetComponent<MeshRenderer>()!;
        Assert.Same(a.SharedMaterial, b.SharedMaterial);

        int v0 = material.Version;
        b.SharedMaterial!.SetFloat("_WakeIntensity", 0.5f);
        b.SharedMaterial.SetVector("_SnowSettings", new Vector4(1, 20, 1, 0.25f));
        b.SharedMaterial.Color = new Color(0, 0, 1, 1);
        // Written through b and read through a, so this holds only if cloning kept the reference
        // instead of copying the material.
        Assert.Equal(0.5f, a.SharedMaterial!.GetFloat("_WakeIntensity"));
        Assert.Equal(new Vector4(1, 20, 1, 0.25f), a.SharedMaterial.GetVector("_SnowSettings"));
        // The Color property and the named property "_Color" are two ways to the same value.
        Assert.Equal(new Color(0, 0, 1, 1), a.SharedMaterial.GetColor("_Color"));
        int v1 = material.Version;
        // One step for each of the three writes above: the float, the vector and the colour.
        Assert.Equal(v0 + 3, v1);

        // Writing the same value again is not a change: the renderer would not re-send anything.
        material.SetFloat("_WakeIntensity", 0.5f);
        material.Color = new Color(0, 0, 1, 1);
        Assert.Equal(v1, material.Version);

        var wake = new RenderTexture(256, 256);
        material.SetTexture("_WakeTex", wake);
        Assert.Same(wake, b.SharedMaterial.GetTexture("_WakeTex"));
        Assert.True(material.HasProperty("_WakeTex") && !material.HasProperty("_Missing"));
    }
}
