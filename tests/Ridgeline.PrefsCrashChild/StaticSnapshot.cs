using System.Collections;
using System.Globalization;
using System.Reflection;

namespace Ridgeline.Engine.Tests.Support;

/// <summary>
/// Every static field of an assembly's types as one line each ("Type.field=value"): numbers, text
/// and flags as they stand, collections by their count, other objects as set or null. A process
/// after a reset must read the same as a fresh one.
/// </summary>
public static class StaticSnapshot
{
    public static SortedDictionary<string, string> Of(Assembly assembly)
    {
        var lines = new SortedDictionary<string, string>(StringComparer.Ordinal);
        const BindingFlags statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in assembly.GetTypes())
        {
            if (type.ContainsGenericParameters || type.Name.StartsWith('<')) continue;
            foreach (var f in type.GetFields(statics))
            {
                if (f.IsLiteral || f.GetCustomAttribute<ThreadStaticAttribute>() != null) continue;
                if (f.FieldType.IsPointer || f.FieldType.IsByRefLike) continue;
                object? value;
                try
                {
                    value = f.GetValue(null);
                }
                catch (TargetInvocationException)
                {
                    continue;
                }
                lines[$"{type.FullName}.{f.Name}"] = Describe(value);
            }
        }
        return lines;
    }

    public static string Describe(object? value) => value switch
    {
        null => "null",
        string s => $"\"{s}\"",
        Delegate d => $"delegate x{d.GetInvocationList().Length}",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        ICollection c => $"count {c.Count}",
        _ when value.GetType().IsValueType => value.ToString() ?? "?",
        _ => "set",
    };

    public static IEnumerable<string> Lines(SortedDictionary<string, string> snapshot) =>
        snapshot.Select(kv => $"{kv.Key}={kv.Value}");
}
