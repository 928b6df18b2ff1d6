/*
 * Exercises the path from a named action to live input: bindings are encoded as integers, kept in
 * a settings store, decoded when a world starts, and read back through GetActionDown. Each test
 * builds its own HeadlessHost and feeds it keys or pad buttons frame by frame. Tests of
 * persistence open the same store file in a second host after the first is disposed, which plays
 * the part of restarting the game. Behaviour and stored keys are both checked, since a rebinding
 * can work in memory and still be written wrongly.
 */
using System.Numerics;
using Pillion.Engine;
using Pillion.Engine.Tests.Settings;

namespace Pillion.Engine.Tests.Core;

/// <summary>One map of named actions: defaults in one table, rebinding kept in the settings store, reset, bad stored values.</summary>
public class ActionMapTests
{
    /// <summary>
    /// Opens the store file anew on each call, so a second host on the same path knows of earlier
    /// rebinding only through what the file holds.
    /// </summary>
    static HeadlessHost Host(string storeFile) => new(new WorldOptions { Settings = SettingsStore.Open(storeFile) });

    /// <summary>
    /// Tells whether pressing the key fires the action in that very frame. It drives three frames,
    /// so the caller's host moves on, and it leaves the keys released for the next call.
    /// </summary>
    static bool Pressed(HeadlessHost host, string action, Key key)
    {
        // GetActionDown reports the change from up to down, so a frame with nothing held has to
        // pass first; a key still held from earlier would not count as a press.
        host.Input.ReleaseAll();
        host.Frame();
        host.Input.Press(key);
        host.Frame();
        // Has to be read before the release and the frame below, because the press shows only in
        // the frame where it happened.
        bool down = host.World.Input.GetActionDown(action);
        host.Input.ReleaseAll();
        host.Frame();
        return down;
    }

    /// <summary>
    /// The millions give the kind of binding: 1 a key, 2 a pair of keys, 3 a pad button, 4 a pad
    /// axis. Key C is 1_000_000 + 67, a key pair fills the two groups of three digits below the
    /// millions, and a reversed axis adds 1_000. These integers live in players' settings, so a
    /// changed number would break bindings already stored.
    /// </summary>
    [Theory]
    [InlineData("key C", 1_000_067)]
    [InlineData("key Escape", 1_000_256)]
    [InlineData("keys Left Right", 2_263_262)]
    [InlineData("pad Start", 3_000_007)]
    [InlineData("pad DPadRight", 3_000_014)]
    [InlineData("axis RightTrigger", 4_000_005)]
    [InlineData("axis LeftY reversed", 4_001_001)]
    public void A_Binding_Is_Stored_As_One_Readable_Integer_And_Read_Back(string binding, int code)
    {
        // Attribute arguments must be constants, so each row names its binding in text and it is
        // built here. The last arm takes any text not listed, so a new row needs its own arm above
        // it.
        InputBinding b = binding switch
        {
            "key C" => new KeyBinding(Key.C),
            "key Escape" => new KeyBinding(Key.Escape),
            "keys Left Right" => new KeyAxisBinding(Key.Left, Key.Right),
            "pad Start" => new PadButtonBinding(GamepadButton.Start),
            "pad DPadRight" => new PadButtonBinding(GamepadButton.DPadRight),
            "axis RightTrigger" => new PadAxisBinding(GamepadAxis.RightTrigger),
            _ => new PadAxisBinding(GamepadAxis.LeftY, -1f),
        };
        Assert.Equal(code, ActionMap.Encode(b));
        Assert.True(ActionMap.TryDecode(code, out var back));
        // The decoded binding is a separate object, so this also relies on bindings comparing by
        // value.
        Assert.Equal(b, back);
    }

    [Fact]
    public void Every_Default_Binding_Is_Storable_And_Every_Action_Starts_With_Its_Defaults()
    {
        using var host = new HeadlessHost();
        // Actions are looked up by name, so a name listed twice in the table would leave it
        // unclear which defaults apply.
        Assert.Equal(ActionMap.Defaults.Count, ActionMap.Defaults.Select(d => d.Action).Distinct().Count());
        foreach (var (action, defaults) in ActionMap.Defaults)
        {
            Assert.Equal(defaults, host.World.Input.BindingsOf(action));
            foreach (var b in defaults)
            {
                // A default that could not be encoded would work until a player chose it again in
                // a rebinding, so the whole table goes through the round trip; the message names
                // the entry that failed.
                Assert.True(ActionMap.TryDecode(ActionMap.Encode(b), out var back), $"{action}: {b}");
                Assert.Equal(b, back);
            }
        }
        Assert.Empty(host.World.Settings.Snapshot()); // defaults are not written
    }

    [Fact]
    public void A_Rebind_Takes_Effect_At_Once_And_Persists_Into_A_New_World_On_The_Same_Store()
    {
        using var folder = new TempFolder();
        string file = folder.File("settings.db");
        using (var host = Host(file))
        {
            // Shows that P works beforehand, so its failure after the rebinding is a real change.
            Assert.True(Pressed(host, InputActions.Pause, Key.P));
            host.World.Input.Rebind(InputActions.Pause, new KeyBinding(Key.K), new PadButtonBinding(GamepadButton.Back));
            // Rebinding with no bindings is allowed and differs from a reset: a count of 0 is
            // stored, whereas an action with no stored count takes its defaults.
            host.World.Input.Rebind(InputActions.Reset); // unbound altogether
            Assert.True(Pressed(host, InputActions.Pause, Key.K));
            Assert.False(Pressed(host, InputActions.Pause, Key.P));
            Assert.False(Pressed(host, InputActions.Reset, Key.R));
        }
        // The first host is disposed by now, so what this one knows of the rebinding comes from
        // the file.
        using (var host = Host(file))
        {
            Assert.Equal(new InputBinding[] { new KeyBinding(Key.K), new PadButtonBinding(GamepadButton.Back) }, host.World.Input.BindingsOf(InputActions.Pause));
            Assert.True(Pressed(host, InputActions.Pause, Key.K));
            Assert.False(Pressed(host, InputActions.Pause, Key.P));
            Assert.False(Pressed(host, InputActions.Reset, Key.R));
            Assert.True(Pressed(host, InputActions.NextCamera, Key.C)); // never rebound: its defaults
            // The second binding of Pause is tried by itself: Pressed has let go of the keys, so
            // only the pad button can fire the action.
            host.Input.Gamepad(0, true).PadButton(0, GamepadButton.Back, true);
            host.Frame();
            Assert.True(host.World.Input.GetActionDown(InputActions.Pause));
            var stored = host.World.Settings.Snapshot().Where(kv => kv.Key.StartsWith("input.", StringComparison.Ordinal)).ToArray();
            // The stored form is a count under the action's name, then one code per binding under
            // its index. K gives 1_000_000 + 75, the unbound Reset keeps its 0, and NextCamera is
            // absent because it was never rebound. The comparison is in sequence, so it also fixes
            // the order of the snapshot.
            Assert.Equal(new[] { ("input.Pause", 2), ("input.Pause.0", 1_000_075), ("input.Pause.1", 3_000_006), ("input.Reset", 0) },
                stored.Select(kv => (kv.Key, kv.Value)));
        }
    }

    [Fact]
    public void Rebinding_To_Fewer_Bindings_Forgets_The_Stored_Ones_Beyond()
    {
        using var host = new HeadlessHost();
        var input = host.World.Input;
        input.Rebind(InputActions.Back, new KeyBinding(Key.Q), new KeyBinding(Key.Backspace), new PadButtonBinding(GamepadButton.B));
        // Goes from three bindings to one, so the entries at index 1 and 2 are left over and must
        // be removed from the store as well as from the live action.
        input.Rebind(InputActions.Back, new KeyBinding(Key.Q));
        Assert.Equal(1, host.World.Settings.GetInt("input.Back"));
        Assert.False(host.World.Settings.HasKey("input.Back.1"));
        Assert.False(host.World.Settings.HasKey("input.Back.2"));
        Assert.False(Pressed(host, InputActions.Back, Key.Backspace));
    }

    [Fact]
    public void Reset_Gives_The_Defaults_Back_And_Removes_The_Stored_Bindings()
    {
        using var folder = new TempFolder();
        string file = folder.File("settings.db");
        using (var host = Host(file))
        {
            var input = host.World.Input;
            input.Rebind(InputActions.Pause, new KeyBinding(Key.K));
            input.Rebind(InputActions.NextCamera, new KeyBinding(Key.V));
            // Resets one action only; its count and its indexed entry must both go, while
            // NextCamera keeps V.
            input.ResetBindings(InputActions.Pause);
            Assert.True(Pressed(host, InputActions.Pause, Key.P));
            Assert.False(Pressed(host, InputActions.Pause, Key.K));
            Assert.True(Pressed(host, InputActions.NextCamera, Key.V)); // the other rebinding stays
            Assert.False(host.World.Settings.HasKey("input.Pause"));
            Assert.False(host.World.Settings.HasKey("input.Pause.0"));

            input.ResetAllBindings();
            Assert.True(Pressed(host, InputActions.NextCamera, Key.C));
            Assert.False(Pressed(host, InputActions.NextCamera, Key.V));
        }
        using (var host = Host(file))
        {
            // Read through a new world, so the removal must have reached the file. The whole store
            // is empty, not just the entries of the two actions.
            Assert.Empty(host.World.Settings.Snapshot());
            foreach (var (action, defaults) in ActionMap.Defaults) Assert.Equal(defaults, host.World.Input.BindingsOf(action));
        }
    }

    /// <summary>
    /// The rows cover a count out of range, an indexed entry that is missing, a kind that does not
    /// exist, a number that is no key or pad button, Key.None, an axis code with a 2 in the
    /// thousands, and a negative code. Each problem text is only the start of the expected message.
    /// </summary>
    [Theory]
    [InlineData("input.Pause=99", "input.Pause = 99 is not a number of bindings")]
    [InlineData("input.Pause=-1", "input.Pause = -1 is not a number of bindings")]
    [InlineData("input.Pause=2 input.Pause.0=1000075", "input.Pause.1 is missing")]
    [InlineData("input.Pause=1 input.Pause.0=9000001", "input.Pause.0 = 9000001 is not a key, pad button or pad axis")]
    [InlineData("input.Pause=1 input.Pause.0=1000999", "input.Pause.0 = 1000999 is not a key")]
    [InlineData("input.Pause=1 input.Pause.0=1000000", "input.Pause.0 = 1000000 is not a key")]
    [InlineData("input.Pause=2 input.Pause.0=1000075 input.Pause.1=3000077", "input.Pause.1 = 3000077 is not a key")]
    [InlineData("input.Pause=1 input.Pause.0=4002005", "input.Pause.0 = 4002005 is not a key")]
    [InlineData("input.Pause=1 input.Pause.0=-1000075", "input.Pause.0 = -1000075 is not a key")]
    public void A_Malformed_Stored_Binding_Falls_Back_To_The_Defaults_With_One_Log_Line(string stored, string problem)
    {
        using var folder = new TempFolder();
        string file = folder.File("settings.db");
        using (var store = SettingsStore.Open(file))
        {
            // Each row is a list of name=value pairs parted by spaces, written straight into the
            // store to get past the checks that Rebind makes.
            foreach (var pair in stored.Split(' '))
                store.SetInt(pair.Split('=')[0], int.Parse(pair.Split('=')[1], System.Globalization.CultureInfo.InvariantCulture));
            store.SetInt("input.NextCamera", 1);
            store.SetInt("input.NextCamera.0", 1_000_086); // V: a sound rebinding beside the bad one
        }
        var lines = new List<string>();
        // Log.Line is a static event, so lines from other worlds may arrive too; only those that
        // name this test's file are kept.
        void Listen(LogLevel level, string line) { if (line.Contains(file, StringComparison.Ordinal)) lines.Add(line); }
        // Subscribed before the host is built, because the stored bindings are read, and the
        // problem logged, while the world is being set up.
        Log.Line += Listen;
        try
        {
            using var host = Host(file);
            // Compares only the start of the line: the path, two characters for the colon and
            // space, then the problem. The rest of the message may vary between rows.
            Assert.Equal($"{file}: {problem}", lines.Single()[..(file.Length + 2 + problem.Length)]);
            Assert.EndsWith("; Pause keeps its default bindings.", lines.Single());
            Assert.Equal(ActionMap.DefaultsOf(InputActions.Pause), host.World.Input.BindingsOf(InputActions.Pause));
            Assert.True(Pressed(host, InputActions.Pause, Key.P));
            // Several rows store a sound K (1000075) beside the bad entry. It must not work
            // either: one bad binding makes the whole action fall back, not just that entry.
            Assert.False(Pressed(host, InputActions.Pause, Key.K));
            Assert.True(Pressed(host, InputActions.NextCamera, Key.V));
            Assert.True(host.World.Settings.HasKey("input.Pause")); // left as found, for the player's settings screen to overwrite
        }
        finally { Log.Line -= Listen; }
        // Checked again once the host is disposed: the presses, the reads and the shutdown must
        // not have repeated the message.
        Assert.Single(lines);
    }

    [Fact]
    public void Rebind_Refuses_What_It_Cannot_Keep_And_Changes_Nothing()
    {
        using var host = new HeadlessHost();
        var input = host.World.Input;
        Assert.Throws<ArgumentException>(() => input.Rebind("Jump", new KeyBinding(Key.J)));
        Assert.Throws<ArgumentException>(() => input.Rebind(InputActions.Pause, new KeyBinding(Key.None)));
        // A cast lets any integer pass as a Key, so the number itself has to be checked, not just
        // the type.
        Assert.Throws<ArgumentException>(() => input.Rebind(InputActions.Pause, new KeyBinding((Key)7)));
        // The stored integer can only say straight or reversed, so an axis scaled by 0.5 could not
        // be read back.
        Assert.Throws<ArgumentException>(() => input.Rebind(InputActions.Throttle, new PadAxisBinding(GamepadAxis.RightTrigger, 0.5f)));
        Assert.Throws<ArgumentException>(() => input.Rebind(InputActions.Pause, Enumerable.Repeat<InputBinding>(new KeyBinding(Key.K), 9).ToArray()));
        Assert.Throws<ArgumentException>(() => input.ResetBindings("Jump"));
        // Every refusal must come before anything changes: neither the live bindings nor the store
        // may show a trace of the failed calls.
        Assert.Equal(ActionMap.DefaultsOf(InputActions.Pause), input.BindingsOf(InputActions.Pause));
        Assert.Equal(ActionMap.DefaultsOf(InputActions.Throttle), input.BindingsOf(InputActions.Throttle));
        Assert.Empty(host.World.Settings.Snapshot());
    }

    /// <summary>
    /// Each row gives the action, one of its default controls, the button focused at the start, and
    /// the outcome: the button focused afterwards, or "clicked" and the name of the one pressed.
    /// </summary>
    [Theory]
    [InlineData(InputActions.NavigateRight, "key Right", "left", "right")]
    [InlineData(InputActions.NavigateRight, "pad DPadRight", "left", "right")]
    [InlineData(InputActions.NavigateLeft, "key Left", "right", "left")]
    [InlineData(InputActions.NavigateLeft, "pad DPadLeft", "right", "left")]
    [InlineData(InputActions.NavigateDown, "key Down", "left", "below")]
    [InlineData(InputActions.NavigateUp, "key Up", "below", "left")]
    [InlineData(InputActions.NavigateUp, "pad DPadUp", "below", "left")]
    [InlineData(InputActions.NavigateNext, "key Tab", "left", "right")]
    [InlineData(InputActions.Confirm, "key Enter", "left", "clicked left")]
    [InlineData(InputActions.Confirm, "pad A", "right", "clicked right")]
    public void Each_Default_Dialog_Control_Moves_Or_Presses_The_Focus(string action, string control, string from, string to)
    {
        // The first four characters are "key " or "pad "; what follows must be spelt exactly like
        // the enum member, or Enum.Parse throws.
        InputBinding binding = control.StartsWith("key", StringComparison.Ordinal)
            ? new KeyBinding(Enum.Parse<Key>(control[4..])) : new PadButtonBinding(Enum.Parse<GamepadButton>(control[4..]));
        // Ties the row to the table of defaults, so changing a default fails here instead of
        // leaving the row testing a control no longer bound.
        Assert.Contains(binding, ActionMap.DefaultsOf(action)!);
        using var host = new HeadlessHost();
        var canvas = new GameObject("canvas");
        canvas.AddComponent<Canvas>();
        string? clicked = null;
        var buttons = new Dictionary<string, UIButton>();
        // "right" shares a row with "left" and "below" shares its column, so each arrow tried has
        // one plain neighbour to move to.
        foreach (var (name, at) in new[] { ("left", new Vector2(100, 100)), ("right", new Vector2(400, 100)), ("below", new Vector2(100, 300)) })
        {
            var go = new GameObject(name);
            go.Transform.SetParent(canvas.Transform);
            go.AddComponent<UIRect>().At(Vector2.Zero, at, new Vector2(200, 60));
            go.AddComponent<UIImage>();
            var button = go.AddComponent<UIButton>();
            button.OnClick.Add(() => clicked = name);
            buttons[name] = button;
        }
        // Runs a frame with nothing held, so that the control pressed below counts as a new press.
        host.Frame();
        host.World.UI.Focus(buttons[from]);
        if (binding is KeyBinding k) host.Input.Press(k.Key);
        else host.Input.Gamepad(2, true).PadButton(2, ((PadButtonBinding)binding).Button, true);
        host.Frame();
        // Index 8 skips "clicked " and leaves the button's name.
        if (to.StartsWith("clicked", StringComparison.Ordinal)) Assert.Equal(to[8..], clicked);
        else Assert.Same(buttons[to], host.World.UI.Focused);
    }
}
