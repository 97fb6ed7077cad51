/*
 * Checks that fields declared as an abstract base type keep the concrete class of each value
 * through saving, loading and instantiation. Shape is the base, with two named kinds and one
 * unnamed, and ShapeHolder keeps them in a list, an array and a single field. Build makes one
 * object tree that all the tests start from. The JSON marks each value with a "$kind" entry, which
 * decides the class to create on load.
 */
using System.Numerics;

namespace Engine.Tests.Scenes;

[SavedPolymorphic]
public abstract class Shape
{
    public string Label = "";
}

[SavedKind("Shapes/Circle")]
public sealed class Circle : Shape
{
    public float Radius;
    /// <summary>
    /// Points at a scene object, so a loaded or copied circle must refer to the new tree's object,
    /// not the old one.
    /// </summary>
    public SceneObject? Anchor;
}

[SavedKind("Shapes/Square")]
public sealed class Square : Shape
{
    public Vector2 Size;
    public Light? Lamp;
}

/// <summary>A kind with no name of its own: saved under its full class name.</summary>
public sealed class Blob : Shape
{
    public int Lumps;
}

public sealed class ShapeHolder : Behaviour
{
    public List<Shape> Shapes = new();
    public Shape[] Fixed = Array.Empty<Shape>();
    public Shape? Single;
}

public sealed class SavedKindsTests : WorldTest
{
    private static SceneObject Build()
    {
        var root = new SceneObject("root");
        var lamp = new SceneObject("lamp");
        lamp.Transform.SetParent(root.Transform);
        var light = lamp.AddComponent<Light>();
        var holder = root.AddComponent<ShapeHolder>();
        // The order Circle, Square, Blob matters: the tests read these values back by index.
        holder.Shapes.Add(new Circle { Label = "c", Radius = 2, Anchor = lamp });
        holder.Shapes.Add(new Square { Label = "s", Size = new Vector2(3, 4), Lamp = light });
        holder.Shapes.Add(new Blob { Label = "b", Lumps = 5 });
        holder.Fixed = new Shape[] { new Blob { Lumps = 1 }, new Circle { Radius = 9 } };
        holder.Single = new Square { Label = "one" };
        return root;
    }

    [Fact]
    public void Values_of_any_kind_round_trip_through_scene_json_with_their_references()
    {
        var json = SceneSerializer.Capture(new[] { Build() }, "shapes").ToJson();
        Assert.Contains("\"$kind\":\"Shapes/Circle\"", json);
        Assert.Contains("\"$kind\":\"" + typeof(Blob).FullName + "\"", json);
        World.Reset();

        var root = Assert.Single(SceneManager.LoadScene(SceneData.Parse(json, "shapes")).GetRootObjects());
        var h = root.GetComponent<ShapeHolder>()!;
        var lamp = root.Transform.Find("lamp")!.SceneObject;
        var c = Assert.IsType<Circle>(h.Shapes[0]);
        var s = Assert.IsType<Square>(h.Shapes[1]);
        var b = Assert.IsType<Blob>(h.Shapes[2]);
        Assert.Equal(("c", 2f, "s", new Vector2(3, 4), "b", 5), (c.Label, c.Radius, s.Label, s.Size, b.Label, b.Lumps));
        // The lamp was looked up in the loaded tree, so this shows the reference was bound to the
        // new object.
        Assert.Same(lamp, c.Anchor);
        Assert.Same(lamp.GetComponent<Light>(), s.Lamp);
        Assert.Collection(h.Fixed, x => Assert.Equal(1, Assert.IsType<Blob>(x).Lumps), x => Assert.Equal(9, Assert.IsType<Circle>(x).Radius));
        Assert.Equal("one", Assert.IsType<Square>(h.Single).Label);
    }

    [Fact]
    public void Instantiated_copies_keep_the_kinds_and_get_their_own_values()
    {
        var root = Build();
        var copy = EngineObject.Instantiate(root);
        var h = copy.GetComponent<ShapeHolder>()!;
        var c = Assert.IsType<Circle>(h.Shapes[0]);
        // A shallow copy would share the circle between both holders, and a change to one would
        // show in the other.
        Assert.NotSame(root.GetComponent<ShapeHolder>()!.Shapes[0], c);
        // The anchor was inside the copied tree, so it moves to the copy's own lamp.
        Assert.Same(copy.Transform.Find("lamp")!.SceneObject, c.Anchor);
    }

    [Fact]
    public void An_unknown_kind_is_logged_with_the_scene_name_and_left_out_in_place()
    {
        // The rename hits both squares, the one in the list and the one in Single, which is why
        // two errors are expected below.
        var json = SceneSerializer.Capture(new[] { Build() }, "broken").ToJson().Replace("Shapes/Square", "Shapes/Gone");
        World.Reset();
        var errors = new List<string>();
        void Capture(ConsoleLevel level, string m) { if (level == ConsoleLevel.Error) errors.Add(m); }
        // The event is static, so the handler must come off in the finally block or it would go on
        // collecting messages from later tests.
        EngineConsole.MessageLogged += Capture;
        try
        {
            var root = Assert.Single(SceneManager.LoadScene(SceneData.Parse(json, "broken")).GetRootObjects());
            var h = root.GetComponent<ShapeHolder>()!;
            Assert.Equal(3, h.Shapes.Count);
            Assert.IsType<Circle>(h.Shapes[0]);
            // The unknown value leaves a null in its slot, so the circle and the blob around it
            // keep their indices.
            Assert.Null(h.Shapes[1]);
            Assert.IsType<Blob>(h.Shapes[2]);
            Assert.Null(h.Single);
        }
        finally { EngineConsole.MessageLogged -= Capture; }
        Assert.Equal(2, errors.Count(e => e.Contains("scene 'broken'") && e.Contains("'Shapes/Gone'")));
    }
}
