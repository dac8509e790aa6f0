/*
 * Checks copying of objects and the template store that supplies sources for it. Gun carries each
 * kind of field a copy has to treat in its own way: references inside the copied tree, references
 * outside it, an array, a list and a plain number. The tests build or register a source,
 * instantiate it, and compare the copy with the source.
 */
using System.Numerics;
using Vesk.Engine;

namespace Vesk.Engine.Tests;

public sealed class Gun : ScriptBehaviour
{
    public Transform? muzzle;
    public GameObject? target;
    public int[] ammo = { 1, 2, 3 };
    public List<GameObject> parts = new();
    public int power;
    public bool AwakeSawOwnMuzzle;

    /// <summary>
    /// True only if muzzle already pointed into this object's own tree when Awake ran, so a copy
    /// must have its references redirected before it wakes.
    /// </summary>
    protected override void Awake() => AwakeSawOwnMuzzle = muzzle != null && muzzle.root == transform.root;
}

public class InstantiateTests : EngineTest
{
    /// <summary>
    /// Mixes references on purpose: muzzle and parts[0] lie inside the tree and must be redirected
    /// in a copy, while target and parts[1] lie outside and must stay the same.
    /// </summary>
    GameObject BuildGun(GameObject outside)
    {
        var root = new GameObject("Gun") { Tag = "Weapon", Layer = 9 };
        var muzzle = new GameObject("Muzzle");
        muzzle.transform.SetParent(root.transform);
        muzzle.transform.localPosition = new Vector3(0, 0, 2);
        var gun = root.AddComponent<Gun>();
        gun.muzzle = muzzle.transform;
        gun.target = outside;
        gun.parts.Add(muzzle);
        gun.parts.Add(outside);
        gun.power = 5;
        return root;
    }

    [Fact]
    public void Copy_is_deep_and_points_inside_itself()
    {
        var outside = Make("Enemy");
        Templates.Register("Prefab/Gun", () => BuildGun(outside));
        var proto = Templates.Load("Prefab/Gun")!;
        var copy = Object.Instantiate(proto, new Vector3(10, 0, 0), Quaternion.Identity);

        var gun = copy.GetComponent<Gun>()!;
        var source = proto.GetComponent<Gun>()!;
        Assert.Equal(("Gun(Clone)", "Weapon", 9), (copy.Name, copy.Tag, copy.Layer));
        var muzzle = copy.transform.Find("Muzzle")!;
        Assert.Same(muzzle, gun.muzzle);
        // The root is placed at x = 10 and the muzzle keeps its local z of 2, which gives (10, 0,
        // 2).
        Assert.Equal(new Vector3(10, 0, 2), muzzle.position);
        Assert.True(gun.AwakeSawOwnMuzzle);
        Assert.False(source.AwakeSawOwnMuzzle); // the template source never woke
        Assert.Same(outside, gun.target);
        Assert.Equal(new[] { muzzle.gameObject, outside }, gun.parts);
        Assert.NotSame(source.parts, gun.parts);
        Assert.Equal(5, gun.power);

        // Writing to the copy's array must leave the source's first element at 1, so the array
        // itself was copied.
        gun.ammo[0] = 99;
        Assert.Equal(1, source.ammo[0]);
    }

    [Fact]
    public void Template_sources_stay_out_of_the_scene()
    {
        var placed = Make("Placed");
        placed.AddComponent<Gun>();
        // Registering an object that already stands in the scene takes it out: later finds miss
        // it, and the scene load does not destroy it.
        Templates.Register("Prefab/Placed", placed);
        Templates.Register("Prefab/Built", () => { var go = new GameObject("Built"); go.AddComponent<Gun>(); return go; });
        Assert.NotNull(Templates.Load("Prefab/Built"));
        SceneManager.Register("Other", () => { });
        SceneManager.LoadScene("Other");
        Host.Step();

        Assert.Null(GameObject.Find("Placed"));
        Assert.Null(GameObject.Find("Built"));
        Assert.Empty(Object.FindObjectsOfType<Gun>());
        Assert.True(Templates.Load("Prefab/Placed").Alive());
        Assert.NotNull(Templates.Instantiate("Prefab/Built")!.GetComponent<Gun>());
    }

    [Fact]
    public void Missing_or_failing_template_reads_as_absent()
    {
        using var log = Log.Capture();
        Templates.Register("Prefab/Broken", () => throw new InvalidOperationException("no art"));
        Assert.Null(Templates.Load("Prefab/Nothing"));
        Assert.Null(Templates.Instantiate("Prefab/Nothing"));
        Assert.Null(Templates.Load("Prefab/Broken"));
        // Single also proves that the two unknown names logged nothing; the one error carries the
        // message of the exception thrown by the builder.
        Assert.Contains("no art", Assert.Single(log.Errors));
    }

    [Fact]
    public void Copying_a_component_returns_the_copy_of_that_component_under_the_parent()
    {
        var parent = Make("Holder");
        var original = Make("Unit").AddComponent<Gun>();
        // The whole object is copied, and the result is the component on the copy that matches the
        // one passed in.
        var copy = Object.Instantiate(original, parent.transform);
        Assert.NotSame(original, copy);
        Assert.Same(parent.transform, copy.transform.parent);
        Assert.Same(copy, copy.gameObject.GetComponent<Gun>());
        // Assert.Throws needs the exact type, so a derived ArgumentNullException would fail here.
        Assert.Throws<ArgumentException>(() => Object.Instantiate((GameObject)null!));
        // The reference is still non-null afterwards, but a destroyed source must be refused just
        // as null is.
        Object.DestroyImmediate(original.gameObject);
        Assert.Throws<ArgumentException>(() => Object.Instantiate(original));
    }
}
