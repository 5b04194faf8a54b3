/*
 * Checks what SceneObject.Instantiate copies, where it places the copy and which arguments it
 * refuses, along with the rules of SetParent and KeepAcrossScenes. The constructor starts a scene
 * first, so that the objects made in a test belong to a running host and Step can run their
 * components. Cargo has fields of several kinds and counts its own OnCreate and OnStart calls, so
 * that copied state can be told from steps the copy ran itself.
 */
using System.Numerics;

namespace Korvane.Engine.Tests;

public sealed class InstantiateTests : IDisposable
{
    /// <summary>
    /// Turns the x axis onto the y axis: (1, 0, 0) becomes (0, 1, 0).
    /// </summary>
    private static readonly Quaternion QuarterTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

    private readonly HostFixture _fixture = new();

    public InstantiateTests() => Host.Start("Second");

    /// <summary>
    /// Names for the helper Instantiate, whose default arm takes the last one. A name added here
    /// without an arm there would only test that same overload again.
    /// </summary>
    public static TheoryData<string> Overloads => ["plain", "parent", "parent, local", "position", "position, parent"];

    private HeadlessHost Host => _fixture.Host;

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void A_copy_has_a_copy_of_every_component_with_its_fields_and_runs_its_own_steps()
    {
        var other = new SceneObject("Other");
        var template = new SceneObject("Crate");
        var cargo = template.AddComponent<Cargo>();
        cargo.Label = "apples";
        cargo.Count = 3;
        cargo.Weights = [1, 2];
        cargo.Tags.Add("fresh");
        // This object lies outside the template, so the copy must refer to the same one and not to
        // a duplicate.
        cargo.Target = other;
        Host.Step();

        SceneObject copy = SceneObject.Instantiate(template);
        // The template is changed after the copy was made: had the copy shared the array or the
        // list, 99 and "late" would show up in it.
        cargo.Weights[0] = 99;
        cargo.Tags.Add("late");
        Cargo copied = Assert.IsType<Cargo>(Assert.Single(copy.Components));

        Assert.NotSame(cargo, copied);
        Assert.Equal(("Crate", "apples", 3), (copy.Name, copied.Label, copied.Count));
        Assert.Equal([1, 2], copied.Weights);
        Assert.Equal(["fresh"], copied.Tags);
        Assert.Same(other, copied.Target);
        Assert.Same(copy, copied.Owner);

        // The counters are fields too: copied, then counted on by the copy's own steps.
        Assert.Equal((1, 2), (cargo.Creates, copied.Creates));
        // The template had started before it was copied, so the copy carries a 1 without having
        // started. Its own OnStart waits for the next step and makes that 2, while the template
        // does not start again.
        Assert.Equal((1, 1), (cargo.Starts, copied.Starts));
        Host.Step();
        Assert.Equal((1, 2), (cargo.Starts, copied.Starts));
    }

    [Fact]
    public void A_copy_takes_the_templates_children_and_goes_with_its_parent()
    {
        var template = new SceneObject("Cart");
        var wheel = new SceneObject("Wheel") { LocalPosition = new Vector3(1, 0, 0) };
        wheel.AddComponent<Cargo>().Label = "wheel";
        wheel.SetParent(template);
        var holder = new SceneObject("Holder");

        SceneObject copy = SceneObject.Instantiate(template, holder);

        SceneObject copiedWheel = Assert.Single(copy.Children);
        Assert.Equal(("Wheel", new Vector3(1, 0, 0), "wheel"), (copiedWheel.Name, copiedWheel.LocalPosition, copiedWheel.GetComponent<Cargo>()!.Label));
        Assert.Same(holder, copy.Parent);
        Assert.NotSame(wheel, copiedWheel);
        // Destroying the holder has to reach two levels down, to the copy and its wheel, and must
        // leave the template's own tree alone.
        holder.Destroy();
        Assert.True(copy.IsDestroyed && copiedWheel.IsDestroyed);
        Assert.False(template.IsDestroyed || wheel.IsDestroyed);
    }

    [Fact]
    public void Under_a_parent_a_copy_keeps_the_templates_local_place_or_its_place_in_the_world()
    {
        var parent = new SceneObject("Parent") { LocalPosition = new Vector3(10, 0, 0), LocalRotation = QuarterTurn };
        var template = new SceneObject("Template") { LocalPosition = new Vector3(1, 0, 0) };

        SceneObject local = SceneObject.Instantiate(template, parent);
        SceneObject stays = SceneObject.Instantiate(template, parent, worldPositionStays: true);
        SceneObject placed = SceneObject.Instantiate(template, new Vector3(0, 5, 0), Quaternion.Identity, parent);

        // The parent turns the local (1, 0, 0) to (0, 1, 0) and moves it by (10, 0, 0), which
        // gives (10, 1, 0) in the world. The other two copies are checked by world position, which
        // the parent must not shift.
        AssertNear(new Vector3(1, 0, 0), local.LocalPosition);
        AssertNear(new Vector3(10, 1, 0), local.Position);
        AssertNear(new Vector3(1, 0, 0), stays.Position);
        AssertNear(new Vector3(0, 5, 0), placed.Position);
        // The dot product of two unit quaternions is 1 for equal rotations. Had the parent's
        // quarter turn been added, it would be cos 45°, about 0.71.
        Assert.True(Quaternion.Dot(Quaternion.Identity, placed.Rotation) > 0.9999f);
        Assert.All([local, stays, placed], c => Assert.Same(parent, c.Parent));
    }

    [Theory]
    [MemberData(nameof(Overloads))]
    public void No_template_makes_nothing_and_is_logged(string overload)
    {
        int objects = Host.Objects.Count;

        SceneObject? made = Instantiate(null, overload);

        Assert.Null(made);
        Assert.Equal(objects, Host.Objects.Count);
        Assert.Equal(["Instantiate was given no template: nothing was made."], _fixture.LogLines.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_destroyed_template_or_parent_and_a_rotation_of_length_zero_are_refused()
    {
        var template = new SceneObject("Template");
        var gone = new SceneObject("Gone");
        gone.Destroy();

        Assert.Throws<ArgumentException>(() => SceneObject.Instantiate(gone));
        Assert.Throws<ArgumentException>(() => SceneObject.Instantiate(template, gone));
        // A default Quaternion has four zero components, so it has no length to normalise and
        // describes no rotation.
        Assert.Throws<ArgumentException>(() => SceneObject.Instantiate(template, Vector3.Zero, default(Quaternion)));
    }

    [Fact]
    public void An_object_cannot_hang_under_itself_or_its_children_and_only_a_root_is_kept_across_scenes()
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.SetParent(root);

        Assert.Throws<ArgumentException>(() => root.SetParent(child));
        Assert.Throws<ArgumentException>(() => root.SetParent(root));
        Assert.Throws<InvalidOperationException>(child.KeepAcrossScenes);

        root.KeepAcrossScenes();
        // The load is carried out by the following step, so the root must be marked as kept before
        // that.
        Scenes.Load("First");
        Host.Step();
        Assert.False(root.IsDestroyed || child.IsDestroyed);
        // Only the root was marked; the child counts as kept through its parent.
        Assert.True(child.IsKept);
    }

    /// <summary>
    /// Calls the overload that the name stands for. The position overloads get a default rotation,
    /// which is refused for a real template, so the null template must be noticed before the
    /// rotation is checked.
    /// </summary>
    private static SceneObject? Instantiate(SceneObject? template, string overload) => overload switch
    {
        "plain" => SceneObject.Instantiate(template),
        "parent" => SceneObject.Instantiate(template, null),
        "parent, local" => SceneObject.Instantiate(template, null, worldPositionStays: false),
        "position" => SceneObject.Instantiate(template, Vector3.Zero, default),
        _ => SceneObject.Instantiate(template, Vector3.Zero, default, null),
    };

    /// <summary>
    /// Compares by distance, because the sine and cosine in a float rotation leave small rounding
    /// errors that exact equality would reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"Expected {expected}, got {actual}.");

    /// <summary>
    /// Holds one field of each kind that copying has to treat differently: plain values, an array,
    /// a list and a reference to another object.
    /// </summary>
    private sealed class Cargo : Component
    {
        public string Label = string.Empty;
        public int Count;
        public int[] Weights = [];
        public SceneObject? Target;

        /// <summary>
        /// Has no setter, yet the copy must end up with its own list holding the same entries.
        /// </summary>
        public List<string> Tags { get; } = [];

        public int Creates;
        public int Starts;

        /// <summary>
        /// A copy reads 2 here only if its fields are filled in before its OnCreate runs; in the
        /// other order the copied 1 would overwrite its own count.
        /// </summary>
        protected override void OnCreate() => Creates++;

        protected override void OnStart() => Starts++;
    }
}
