using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Pillion.Engine;

/// <summary>
/// One key of the settings store with the value it reads as while absent. Declaring one adds it to
/// <see cref="SettingsRegistry"/>; a second key of the same name is an error at its declaration.
/// Reads and writes go through the current world's store (<see cref="Settings"/>) or a store given.
/// </summary>
public sealed class IntSetting
{
    /// <summary>Declares a key and adds it to the registry.</summary>
    /// <param name="name">The text the store keeps it under.</param>
    /// <param name="defaultValue">What every reader gets while the key is absent (a reader with its own default says so at its call).</param>
    /// <param name="about">One line on what the value means, for the settings listing.</param>
    /// <exception cref="InvalidOperationException">A key of that name is already declared.</exception>
    public IntSetting(string name, int defaultValue, string about) : this(name, defaultValue, about, null) => SettingsRegistry.Add(this);

    internal IntSetting(string name, int defaultValue, string about, IntSettingFamily? family)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Default = defaultValue;
        About = about ?? "";
        Family = family;
    }

    /// <summary>The text the store keeps the value under.</summary>
    public string Name { get; }
    /// <summary>What the key reads as while absent.</summary>
    public int Default { get; }
    /// <summary>What the value means.</summary>
    public string About { get; }
    /// <summary>The numbered or named family the key belongs to, if any.</summary>
    public IntSettingFamily? Family { get; }

    /// <summary>The current world's value, or <see cref="Default"/> when absent.</summary>
    public int Get() => Settings.GetInt(Name, Default);
    /// <summary>The current world's value, or <paramref name="ifAbsent"/> for a reader whose own default differs from the usual one.</summary>
    public int Get(int ifAbsent) => Settings.GetInt(Name, ifAbsent);
    /// <summary>The value in <paramref name="store"/>, or <see cref="Default"/> when absent.</summary>
    public int Get(SettingsStore store) => Store(store).GetInt(Name, Default);
    /// <summary>The value in <paramref name="store"/>, or <paramref name="ifAbsent"/>.</summary>
    public int Get(SettingsStore store, int ifAbsent) => Store(store).GetInt(Name, ifAbsent);

    /// <summary>Writes to the current world's store at once; a refused write is told to the player once (see <see cref="Settings.SetInt"/>).</summary>
    public void Set(int value) => Settings.SetInt(Name, value);
    /// <summary>Writes to <paramref name="store"/>; on disk when it returns.</summary>
    /// <exception cref="SettingsStoreException">The write failed.</exception>
    public void Set(SettingsStore store, int value) => Store(store).SetInt(Name, value);

    /// <summary>Whether the current world's store holds a value for the key.</summary>
    public bool IsSet() => Settings.HasKey(Name);
    /// <summary>Whether <paramref name="store"/> holds a value for the key.</summary>
    public bool IsSet(SettingsStore store) => Store(store).HasKey(Name);

    static SettingsStore Store(SettingsStore store) => store ?? throw new ArgumentNullException(nameof(store));

    /// <summary>The key's text, so a typed key goes wherever a key name does.</summary>
    public static implicit operator string(IntSetting key) => key?.Name ?? throw new ArgumentNullException(nameof(key));

    /// <inheritdoc/>
    public override string ToString() => Name;
}

/// <summary>
/// Keys formed from one pattern, such as "Taxi" + n + "Unlocked" for each vehicle n, sharing a default.
/// The family joins <see cref="SettingsRegistry"/> when declared; its members are made by <see cref="Of"/>.
/// </summary>
public sealed class IntSettingFamily
{
    readonly Func<string, bool> matches;
    readonly ConcurrentDictionary<string, IntSetting> members = new(StringComparer.Ordinal);

    /// <summary>Declares a family and adds it to the registry.</summary>
    /// <param name="pattern">How its names are formed, for the listing ("Taxi&lt;n&gt;Unlocked").</param>
    /// <param name="defaultValue">What each member reads as while absent.</param>
    /// <param name="about">What the values mean.</param>
    /// <param name="matches">Whether a stored name belongs to the family.</param>
    /// <exception cref="InvalidOperationException">A family of that pattern is already declared.</exception>
    public IntSettingFamily(string pattern, int defaultValue, string about, Func<string, bool> matches)
    {
        ArgumentException.ThrowIfNullOrEmpty(pattern);
        Pattern = pattern;
        Default = defaultValue;
        About = about ?? "";
        this.matches = matches ?? throw new ArgumentNullException(nameof(matches));
        SettingsRegistry.Add(this);
    }

    /// <summary>How the names are formed.</summary>
    public string Pattern { get; }
    /// <summary>What each member reads as while absent.</summary>
    public int Default { get; }
    /// <summary>What the values mean.</summary>
    public string About { get; }

    /// <summary>Whether <paramref name="name"/> is one of the family's keys.</summary>
    public bool Matches(string name) => name != null && matches(name);

    /// <summary>The member named <paramref name="name"/>.</summary>
    /// <exception cref="ArgumentException">The name is not formed by the family's pattern.</exception>
    public IntSetting Of(string name)
    {
        if (!Matches(name)) throw new ArgumentException($"\"{name}\" is not a key of the form {Pattern}.", nameof(name));
        return members.GetOrAdd(name, static (n, f) => new IntSetting(n, f.Default, f.About, f), this);
    }

    /// <summary>
    /// Whether <paramref name="name"/> is <paramref name="prefix"/>, a whole number in decimal as the game writes it
    /// (no leading zeros; a number out of range, such as vehicle 0, still forms a key), and <paramref name="suffix"/>.
    /// </summary>
    public static bool IsNumbered(string name, string prefix, string suffix)
    {
        ArgumentNullException.ThrowIfNull(prefix);
        ArgumentNullException.ThrowIfNull(suffix);
        if (name == null || name.Length <= prefix.Length + suffix.Length || !name.StartsWith(prefix, StringComparison.Ordinal) || !name.EndsWith(suffix, StringComparison.Ordinal)) return false;
        string digits = name.Substring(prefix.Length, name.Length - prefix.Length - suffix.Length);
        return int.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)
            && n.ToString(CultureInfo.InvariantCulture) == digits;
    }

    /// <inheritdoc/>
    public override string ToString() => Pattern;
}

/// <summary>
/// The one list of every key the game stores, the game's own, the packages' and the engine's: each
/// key joins when it is declared (<see cref="IntSetting"/>, <see cref="IntSettingFamily"/>, kept in a
/// static field of any class), and a second declaration of a name throws. Reading the list first sets
/// up every class of the loaded assemblies that declares keys, so no key is missed for not being used yet.
/// </summary>
public static class SettingsRegistry
{
    static readonly object Gate = new();
    static readonly Dictionary<string, IntSetting> ByName = new(StringComparer.Ordinal);
    static readonly List<IntSettingFamily> FamilyList = new();
    /// <summary>Assemblies whose keys have joined (or that declare none), by full name.</summary>
    static readonly object ScanGate = new();
    static readonly ConcurrentDictionary<string, byte> Scanned = new(StringComparer.Ordinal);

    internal static void Add(IntSetting key)
    {
        lock (Gate)
        {
            if (!ByName.TryAdd(key.Name, key))
                throw new InvalidOperationException($"The settings key \"{key.Name}\" is declared twice.");
        }
    }

    internal static void Add(IntSettingFamily family)
    {
        lock (Gate)
        {
            if (FamilyList.Any(f => f.Pattern == family.Pattern))
                throw new InvalidOperationException($"The settings key family {family.Pattern} is declared twice.");
            FamilyList.Add(family);
        }
    }

    /// <summary>
    /// Makes every key declared as a static field join: in the engine, in each loaded assembly that uses it, in
    /// <paramref name="more"/>, and in the assemblies that use the engine which those refer to (loaded for it). Their
    /// classes' static fields are set up at once. Any time, any thread.
    /// </summary>
    public static void IncludeLoaded(params Assembly[] more)
    {
        ArgumentNullException.ThrowIfNull(more);
        var engine = typeof(IntSetting).Assembly;
        string engineName = engine.GetName().Name!;
        bool UsesEngine(Assembly a) => a == engine || a.GetReferencedAssemblies().Any(r => r.Name == engineName);
        lock (ScanGate) Scan(more, UsesEngine);
    }

    static void Scan(Assembly[] more, Func<Assembly, bool> usesEngine)
    {
        var assemblies = new List<Assembly>();
        var next = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies().Concat(more).Where(a => !a.IsDynamic));
        while (next.TryDequeue(out var assembly))
        {
            if (!Scanned.TryAdd(assembly.FullName!, 0) || !usesEngine(assembly)) continue;
            assemblies.Add(assembly);
            foreach (var reference in assembly.GetReferencedAssemblies())
            {
                if (Scanned.ContainsKey(reference.FullName)) continue;
                try { next.Enqueue(Assembly.Load(reference)); }
                catch (IOException) { } // a reference that is not shipped declares no key the game stores
                catch (BadImageFormatException) { }
            }
        }
        foreach (var assembly in assemblies)
        {
            Type?[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types; }
            foreach (var type in types)
                if (type is { ContainsGenericParameters: false } && DeclaresKeys(type)) RuntimeHelpers.RunClassConstructor(type.TypeHandle);
        }
    }

    static bool DeclaresKeys(Type type) =>
        type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Any(f => f.FieldType == typeof(IntSetting) || f.FieldType == typeof(IntSettingFamily));

    /// <summary>Every single key of the loaded assemblies, by name (see <see cref="IncludeLoaded"/>).</summary>
    public static IReadOnlyList<IntSetting> Keys
    {
        get
        {
            IncludeLoaded();
            lock (Gate) return ByName.Values.OrderBy(k => k.Name, StringComparer.Ordinal).ToArray();
        }
    }

    /// <summary>Every key family of the loaded assemblies, by pattern.</summary>
    public static IReadOnlyList<IntSettingFamily> Families
    {
        get
        {
            IncludeLoaded();
            lock (Gate) return FamilyList.OrderBy(f => f.Pattern, StringComparer.Ordinal).ToArray();
        }
    }

    /// <summary>The key named <paramref name="name"/> (a family member included) in the loaded assemblies, or null.</summary>
    public static IntSetting? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        IncludeLoaded();
        lock (Gate)
        {
            if (ByName.TryGetValue(name, out var key)) return key;
            var family = FamilyList.FirstOrDefault(f => f.Matches(name));
            return family?.Of(name);
        }
    }

    /// <summary>Whether <paramref name="name"/> is a declared key or a member of a declared family.</summary>
    public static bool IsKnown(string name) => Find(name) != null;
}
