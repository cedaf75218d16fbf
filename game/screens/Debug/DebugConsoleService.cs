using System.ComponentModel;
using System.ComponentModel.DataAnnotations;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Glowboard.Engine;

namespace Game.Scripts.Debugging;

/// <summary>
/// The options the in-game debug console lists, for the running engine. Anything may add options: one at a time, or every
/// public property and method of an options object (numbers, switches and read-only values from its properties,
/// actions from its parameterless methods).
/// </summary>
public static class DebugConsoleService
{
    // Options reach into the scene they were added from, so each engine keeps its own: a new engine (a new run of
    // the app, or of a test) starts with none, and an ended one takes its options with it.
    private static readonly ConditionalWeakTable<GameEngine, List<DebugOption>> ByEngine = new();

    private static List<DebugOption> Registered => ByEngine.GetOrCreateValue(GameEngine.Current);

    /// <summary>Raised when an option is added or removed, or an options object says a property changed.</summary>
    public static event Action? OptionsChanged;

    public static IReadOnlyList<DebugOption> Options => Registered;

    /// <summary>Adds an option; one with the same name as an earlier one replaces it, in its place.</summary>
    public static void AddOption(DebugOption option)
    {
        ArgumentNullException.ThrowIfNull(option);
        var at = Registered.FindIndex(o => o.Name == option.Name);
        if (at >= 0) Registered[at] = option;
        else Registered.Add(option);
        OptionsChanged?.Invoke();
    }

    public static bool RemoveOption(string name)
    {
        var removed = Registered.RemoveAll(o => o.Name == name) > 0;
        if (removed) OptionsChanged?.Invoke();
        return removed;
    }

    /// <summary>Adds the options an object offers through its public members; returns them.</summary>
    public static IReadOnlyList<DebugOption> AddOptionContainer(object container)
    {
        ArgumentNullException.ThrowIfNull(container);
        var options = ReadOptions(container);
        foreach (var option in options) AddOption(option);
        if (container is INotifyPropertyChanged notifying)
        {
            notifying.PropertyChanged -= OnContainerPropertyChanged;
            notifying.PropertyChanged += OnContainerPropertyChanged;
        }
        return options;
    }

    /// <summary>Forgets every option, as a fresh start of the app has none.</summary>
    public static void Clear()
    {
        Registered.Clear();
        OptionsChanged?.Invoke();
    }

    private static void OnContainerPropertyChanged(object? sender, PropertyChangedEventArgs e) => OptionsChanged?.Invoke();

    /// <summary>
    /// The options of an object's public instance members, properties first, each kind in declaration order: an int property with a setter is a
    /// number (its <see cref="RangeAttribute"/> bounds it), a bool property with a setter a switch, any other
    /// readable property a read-only value, and a public method without parameters an action
    /// (<see cref="DebugConfirmAttribute"/> makes it ask first). <see cref="DisplayNameAttribute"/> names a member;
    /// otherwise its name is spelled out ("ClearPreferences" is "Clear preferences").
    /// </summary>
    public static List<DebugOption> ReadOptions(object container)
    {
        ArgumentNullException.ThrowIfNull(container);
        var type = container.GetType();
        var options = new List<DebugOption>();
        const BindingFlags publicMembers = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        // Properties, then methods, each in declaration order (metadata order within a kind).
        foreach (var member in type.GetMembers(publicMembers).OrderBy(m => m is MethodInfo).ThenBy(m => m.MetadataToken))
        {
            if (member.GetCustomAttribute<BrowsableAttribute>() is { Browsable: false }) continue;
            var option = member switch
            {
                PropertyInfo p when p.GetIndexParameters().Length == 0 && p.GetMethod is { IsPublic: true } => PropertyOption(container, p),
                MethodInfo m when !m.IsSpecialName && m.GetParameters().Length == 0 && !m.ContainsGenericParameters => MethodOption(container, m),
                _ => null,
            };
            if (option is not null) options.Add(option);
        }
        return options;
    }

    private static DebugOption PropertyOption(object container, PropertyInfo property)
    {
        var name = DisplayName(property);
        var writable = property.SetMethod is { IsPublic: true };
        if (property.PropertyType == typeof(int) && writable)
        {
            var range = property.GetCustomAttribute<RangeAttribute>();
            var min = range?.Minimum is { } lo ? Convert.ToInt32(lo, System.Globalization.CultureInfo.InvariantCulture) : int.MinValue;
            var max = range?.Maximum is { } hi ? Convert.ToInt32(hi, System.Globalization.CultureInfo.InvariantCulture) : int.MaxValue;
            return new DebugNumberOption(name, () => (int)property.GetValue(container)!, v => property.SetValue(container, v), min, max);
        }
        if (property.PropertyType == typeof(bool) && writable)
            return new DebugToggleOption(name, () => (bool)property.GetValue(container)!, v => property.SetValue(container, v));
        return new DebugInfoOption(name, () => Convert.ToString(property.GetValue(container), System.Globalization.CultureInfo.InvariantCulture) ?? "");
    }

    private static DebugActionOption MethodOption(object container, MethodInfo method) =>
        new DebugActionOption(DisplayName(method), () => method.Invoke(container, null), method.GetCustomAttribute<DebugConfirmAttribute>()?.Question);

    private static string DisplayName(MemberInfo member)
    {
        if (member.GetCustomAttribute<DisplayNameAttribute>()?.DisplayName is { Length: > 0 } given) return given;
        var name = member.Name;
        var spelled = new StringBuilder(name.Length + 4);
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (i > 0 && char.IsUpper(c) && !char.IsUpper(name[i - 1])) spelled.Append(' ').Append(char.ToLowerInvariant(c));
            else spelled.Append(c);
        }
        return spelled.ToString();
    }
}
