/*
 * Supplies small types for tests that load this code as a hot-fix assembly. GameStart is the entry
 * point and opens a marked window; the binder and parts count their calls so a test can see which
 * ones arrived. The plain classes carry matching method names without the native base types. The
 * messages at the end encode and decode themselves by field tag, and GameProtocol registers them
 * under numbers.
 */
using Engine;
using Engine.UI;
using Google.Protobuf;
using Norvo;
using Vesk;

namespace Game;

/// <summary>Entry: one window on the high layer, so a test can tell this build from the demo.</summary>
public static class GameStart
{
    public static int Entered;

    public static void GameInit()
    {
        // Counted before the root check, so an entry shows even in a world without a UI root,
        // where no window is made.
        Entered++;
        var root = UIRoot2d.Instance;
        if (root == null) return;
        root.GenSortingOrderList();
        var win = SceneObject.CreateUI("FixtureWindow", root.GetLayerByIndex((int)UILayer.HighLayer));
        win.AddComponent<Image>();
        var vb = ViewBinder.Create(win);
        vb.SetSortingArg((int)UILayer.HighLayer, true, UIRoot2d.SetOrder((int)UILayer.HighLayer, win, false));
    }

    /// <summary>
    /// Joins text and number, so Echo("x", 5) returns "x5".
    /// </summary>
    public static string Echo(string a, int b) => a + b;
}

/// <summary>A binder whose per-frame body calls the native one.</summary>
public class CountingBinder : BehaviourBinder
{
    public int Updates;
    /// <summary>
    /// Counts first and then runs the native body, so the override adds to the base behaviour and
    /// does not replace it.
    /// </summary>
    public override void Update() { Updates++; base.Update(); }
}

/// <summary>A part counting its updates; with <see cref="Spawn"/> it adds another part on its first update.</summary>
public class Part : VellLikeEntity
{
    public int Started, Updated;
    public Part? Spawn;
    public BehaviourBinder? Binder;

    public override void Start() => Started++;
    public override void OnDestroy() { }

    public override void Update()
    {
        Updated++;
        // Spawn is cleared before the new part is added, so a further Update cannot add it twice.
        // The add happens inside an update, and needUpdate is set once the part belongs to the
        // binder.
        if (Spawn != null) { var s = Spawn; Spawn = null; Binder!.AddHotFixComponent(s); s.needUpdate = true; } // a spawning part is given its binder
    }
}

/// <summary>The part of the per-frame forwarding benchmark.</summary>
public class BenchPart : VellLikeEntity
{
    public int Ticks;
    public override void Start() { }
    public override void OnDestroy() { }
    public override void Update() => Ticks++;

    /// <summary>Parts made the way hot-fix code makes them (no reflection per object).</summary>
    public static VellLikeEntity[] Many(int n)
    {
        var parts = new VellLikeEntity[n];
        for (int i = 0; i < n; i++) parts[i] = new BenchPart();
        return parts;
    }
}

/// <summary>
/// Leaves Update to the base class, unlike Part and BenchPart.
/// </summary>
public class OtherPart : VellLikeEntity
{
    public override void Start() { }
    public override void OnDestroy() { }
}

/// <summary>
/// Returns a fixed text, so a caller that goes through the virtual ToString can be told from one
/// that uses the type's name.
/// </summary>
public class NamedView : GameView
{
    public override string ToString() => "Custom";
}

public class Base
{
    public virtual string Who() => "base";
}

/// <summary>
/// Has two constructors to choose from: the empty one leaves Name null, while ("a", 3) gives "a3".
/// Who called through a Base reference returns "derived".
/// </summary>
public class Derived : Base
{
    public string? Name;
    public Derived() { }
    public Derived(string name, int n) => Name = name + n;
    public override string Who() => "derived";
}

// ---- classes adapted by name (they do not derive the native types) ----

public class PlainView
{
    public int Bound;
    public void BindUI() => Bound++;
}

public class PlainBehaviour
{
    public int Updates;
    public void Update() => Updates++;
}

/// <summary>
/// Has no CalculateSize, which is how it differs from SizedMessage.
/// </summary>
public class PlainMessage
{
    public void MergeFrom(CodedInputStream input) { }
    public void WriteTo(CodedOutputStream output) { }
}

public class SizedMessage
{
    /// <summary>
    /// A fixed marker value that is unrelated to what WriteTo writes, which is nothing.
    /// </summary>
    public int CalculateSize() => 7;
    public void MergeFrom(CodedInputStream input) { }
    public void WriteTo(CodedOutputStream output) { }
}

public class ModComparer
{
    /// <summary>
    /// Compares last digits: 13 and 23 are equal and both hash to 3, so the two methods agree.
    /// Arguments must be boxed ints, or the cast throws.
    /// </summary>
    public new bool Equals(object a, object b) => (int)a % 10 == (int)b % 10;
    public int GetHashCode(object o) => (int)o % 10;
}

/// <summary>
/// Calls no two objects equal, not even an object and itself, and declares no GetHashCode that
/// takes an object.
/// </summary>
public class NoHashComparer
{
    public new bool Equals(object a, object b) => false;
}

// ---- schema messages ----

public class LoginReq : NorvoTypeBase
{
    private string? _name;
    public LoginReq() : base(1) { }
    /// <summary>
    /// Setting the property marks the field as present, even when the value is null; encode goes by
    /// that mark and not by the value.
    /// </summary>
    public string? name { get => _name; set { has_field[0] = true; _name = value; } }

    public override int encode(NorvoStream stream)
    {
        serialize.open(stream);
        if (has_field[0]) serialize.write_string(_name, 0);
        return serialize.close();
    }

    public override void decode()
    {
        int tag;
        // A tag of -1 ends the message. Data under an unknown tag must still be read past, so that
        // the next read_tag starts at a field. Assigning through the property marks the field, so
        // a decoded message encodes it again.
        while ((tag = deserialize.read_tag()) != -1)
        {
            if (tag == 0) name = deserialize.read_string();
            else deserialize.read_unknow_data();
        }
    }

    public override int Tag() => 1;
}

public class LoginResp : NorvoTypeBase
{
    private long _code;
    public LoginResp() : base(1) { }
    /// <summary>
    /// Presence is kept apart from the value, so a code explicitly set to 0 is still written.
    /// </summary>
    public long code { get => _code; set { has_field[0] = true; _code = value; } }

    public override int encode(NorvoStream stream)
    {
        serialize.open(stream);
        if (has_field[0]) serialize.write_integer(_code, 0);
        return serialize.close();
    }

    public override void decode()
    {
        int tag;
        while ((tag = deserialize.read_tag()) != -1)
        {
            if (tag == 0) code = deserialize.read_integer();
            else deserialize.read_unknow_data();
        }
    }
}

public class GameProtocol : ProtocolBase
{
    /// <summary>
    /// Number 1 has both a request and a response. Number 2 reuses the LoginReq type, and number 3
    /// pairs the same name with the base type.
    /// </summary>
    public GameProtocol()
    {
        Protocol.SetRequest<LoginReq>(1, "Game.LoginReq");
        Protocol.SetResponse<LoginResp>(1, "Game.LoginResp");
        Protocol.SetRequest<LoginReq>(2, "Game.LoginReq");
        Protocol.SetRequest<NorvoTypeBase>(3, "Game.LoginReq");
    }
}

/// <summary>Work the hot-fix side posts to the run loop.</summary>
public class PostedWork : RunloopObserver
{
    public int Runs;
    public override void Operate() => Runs++;
}
