/*
 * Feeds damaged key-binding records and odd setting values to KeyBindings and SettingsService,
 * then checks that what they load is usable. A fixed list covers entries that look almost right
 * and also starts the whole game with each. A larger generated run builds a store per case with
 * Mutated and StoreOddValue, loads it, checks each action and setting, and loads it again to
 * confirm the repair was written back. Each generated case takes its randomness from its own
 * number, so a failure can be repeated.
 */
using System.Globalization;
using System.Text;
using DigSite.Common;
using DigSite.Engine.Hosting;
using DigSite.Engine.Input;
using DigSite.Engine.Store;
using DigSite.Scenes;
using DigSite.Input;
using DigSite.Settings;

namespace DigSite.Game.Tests.Options;

/// <summary>
/// The settings and the bindings record are read at every start from whatever the store holds: nothing in them
/// may stop the game, every action ends up with a real key (its own or its default), every setting with a value
/// in its range, and each entry that was not used is said in the log.
/// </summary>
public class StoredRecordFuzzTests
{
    /// <summary>
    /// The total is split evenly over the batches, 500 cases each. The divisor in the batch test
    /// and the list of batch numbers must change together, or some cases would be skipped.
    /// </summary>
    private const int Cases = 2000;

    // A comma list parsed as an enum ORs the values together: these once named actions and keys outside the lists.
    [Theory]
    [InlineData("Save,Pause=Space", "Save,Pause")]
    [InlineData("Throw,Menu,Pause=K", "Throw,Menu,Pause")]
    [InlineData("Forward,Back=Space", "Forward,Back")]
    [InlineData("17=K", "17")]
    [InlineData(" Dig =W,S", "W,S")]
    [InlineData("Dig=65", "65")]
    [InlineData("Dig=Mouse0", "Mouse0")]
    [InlineData("Dig=MouseLeft,MouseRight", "MouseLeft,MouseRight")]
    [InlineData("Pick=e", "e")]
    public void AnEntryThatIsNotAnExactActionAndKeyIsRefusedAndTheGameStarts(string record, string named)
    {
        // The second argument is the part the warning must quote. With " Dig =W,S" that is "W,S",
        // so the spaces around the action are accepted and the key is what gets refused.
        var lines = new MemoryLogSink();
        var store = new MemoryProgressStore();
        store.SetString(BindingKeys.Bindings, record);
        var bindings = new KeyBindings(store, new Logger(lines));
        // The refused entry must change nothing: the action it tried to name keeps its default,
        // and so do the others.
        foreach (var action in GameActions.All) Assert.Equal(KeyBindings.Default(action), bindings[action]);
        Assert.Single(lines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains($"'{named}'", StringComparison.Ordinal));

        // The record is stored before the host starts, so the game's own startup reads it, and not
        // only the class on its own.
        using var host = new HeadlessHost(SceneList.Install, startScene: SceneList.DigSite, prepareStore: s => { GameHost.Offline(s); s.SetString(BindingKeys.Bindings, record); });
        host.Frames(3);
        Assert.Empty(host.UnexpectedErrors);
        Assert.Equal("Digging GamePlay", host.Runtime.Scenes.ActiveSceneName);
    }

    public static TheoryData<int> Batches => new() { 0, 1, 2, 3 };

    [Theory]
    [MemberData(nameof(Batches))]
    public void NoStoredRecordStopsTheGameAndEveryActionAndSettingEndsUpUsable(int batch)
    {
        const int perBatch = Cases / 4;
        // Batch 2, for example, runs cases 1000 to 1499.
        for (var n = batch * perBatch; n < (batch + 1) * perBatch; n++)
        {
            // Seeding by case number makes the case named in a failure repeatable alone: case 3
            // uses seed 7103. The order of the draws is part of this, so an added or moved random
            // call changes the later values of a case.
            var random = new Random(7100 + n);
            var store = new MemoryProgressStore();
            var record = Mutated(random);
            store.SetString(BindingKeys.Bindings, record);
            // About one setting in three gets an odd value. Where is evaluated lazily, so each
            // draw here alternates with the draws made inside StoreOddValue.
            foreach (var def in SettingList.All.Where(_ => random.Next(3) == 0)) StoreOddValue(store, def, random);
            var lines = new MemoryLogSink();
            var log = new Logger(lines);

            SettingsService settings;
            KeyBindings bindings;
            try
            {
                settings = new SettingsService(store, log);
                bindings = new KeyBindings(store, log);
            }
            catch (Exception e)
            {
                Assert.Fail($"case {n}: the record '{Escape(record)}' stopped the start: {e}");
                // Assert.Fail already throws, but the compiler does not count that as leaving the
                // block; without this line settings and bindings would be reported as unassigned
                // below.
                throw;
            }
            foreach (var def in SettingList.All)
            {
                var v = settings.Get(def);
                // Being within the range is not enough for a setting with a list of choices: its
                // value must also be one of them.
                Assert.True(float.IsFinite(v) && v >= def.Min && v <= def.Max && (def.Choices is null || def.Choices.Contains((int)v)), $"case {n}: {def.Key} = {v}");
            }
            foreach (var action in GameActions.All)
            {
                var b = bindings[action];
                // An action may end up with no key, but F11 is never accepted, and Escape only for
                // Pause.
                Assert.True(InputBinding.IsValidCode(b.Code) && (b.IsNone || b.Key != Key.F11) && (b.Key != Key.Escape || action == GameAction.Pause),
                    $"case {n}: '{Escape(record)}' gave {action} the code {b.Code}");
            }
            // A refused entry costs a line, and the record is written back whole: the next start is quiet.
            var quiet = new MemoryLogSink();
            // Only the loading matters, so the objects are discarded. The separate sink must stay
            // wholly empty, which is stricter than having no warnings.
            _ = new KeyBindings(store, new Logger(quiet));
            _ = new SettingsService(store, new Logger(quiet));
            Assert.True(quiet.Lines.Count == 0, $"case {n}: the repaired record still said {string.Join(" | ", quiet.Lines.Select(l => l.Message))}");
        }
    }

    /// <summary>
    /// Real names make near misses likely, while the separators, numbers, control character and
    /// lone surrogate disturb the parsing around them.
    /// </summary>
    private static readonly string[] Pieces =
    [
        .. GameActions.All.Select(a => a.ToString()), .. Enum.GetNames<Key>(), "MouseLeft", "MouseRight", "MouseMiddle", "None",
        "=", ";", ",", " ", "  ", "\t", "-1", "0", "65", "1000", "1002", "2147483647", "0x41", "Mouse", "mouseleft", "W,S", "Save,Pause",
        "\0", "\uD800", "é", "ß", "💎", "==", ";;", "Dig=", "=W",
    ];

    // A record made of real names and separators in the wrong places, with now and then a whole valid entry.
    private static string Mutated(Random random)
    {
        var text = new StringBuilder();
        // The upper bound is exclusive, so a record has 0 to 23 parts, and an empty one is a
        // possible case.
        var parts = random.Next(0, 24);
        for (var i = 0; i < parts; i++)
        {
            if (random.Next(4) == 0)
            {
                var action = GameActions.All[random.Next(GameActions.All.Length)];
                // The key is drawn from the whole enum, so a well-formed entry can still ask for a
                // forbidden key or repeat one already used.
                var key = Enum.GetValues<Key>()[random.Next(Enum.GetValues<Key>().Length)];
                text.Append(action).Append('=').Append(key).Append(';');
            }
            else text.Append(Pieces[random.Next(Pieces.Length)]);
        }
        // One record in ten also gets a tail of up to 4999 letters, to try very long input.
        if (random.Next(10) == 0) text.Append(new string('A', random.Next(1, 5000)));
        return text.ToString();
    }

    private static void StoreOddValue(MemoryProgressStore store, SettingDef def, Random random)
    {
        switch (random.Next(6))
        {
            case 0: store.SetInt(def.Key, random.Next(int.MinValue, int.MaxValue)); break;
            // Random bits reinterpreted as a float reach NaN, infinities and extreme magnitudes
            // that ordinary random numbers would hardly give.
            case 1: store.SetFloat(def.Key, BitConverter.Int32BitsToSingle(random.Next(int.MinValue, int.MaxValue))); break;
            case 2: store.SetString(def.Key, Mutated(random)); break;
            case 3: store.SetFloat(def.Key, new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.MaxValue, -0f, 1e-45f }[random.Next(6)]); break;
            case 4: store.SetInt(def.Key, new[] { int.MinValue, int.MaxValue, -1, 0, 1, 2, 3 }[random.Next(7)]); break;
            // Spreads from -100 up to just under 300, so ordinary values fall both inside and
            // outside the ranges; a draw of 0.5 gives 100.
            default: store.SetFloat(def.Key, (float)(random.NextDouble() * 400 - 100)); break;
        }
    }

    private static string Escape(string text) =>
        string.Concat(text.Take(200).Select(c => c < ' ' || char.IsSurrogate(c) ? $"\\u{(int)c:X4}" : c.ToString(CultureInfo.InvariantCulture)));
}
