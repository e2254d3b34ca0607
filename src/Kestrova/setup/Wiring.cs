using System.Reflection;

namespace Kestrova.Setup;

/// <summary>
/// The references that run both ways between the hub and the managers, declared as a set of parts that
/// know each other: each public field of a part that is still unset and whose type is exactly one other
/// part's gets that part. Fields the builder set already, and fields of a type no part (or two parts) has,
/// stay as they are, so the unset-reference walk still finds what was forgotten.
/// </summary>
public static class Wiring
{
    /// <summary>Connects the parts to one another; returns how many references it set.</summary>
    public static int Connect(params object[] parts)
    {
        int set = 0;
        foreach (var part in parts)
        {
            foreach (var field in part.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                if (field.IsInitOnly || field.FieldType.IsValueType || field.GetValue(part) != null) continue;
                object? match = null;
                bool ambiguous = false;
                foreach (var other in parts)
                {
                    if (other == part || !field.FieldType.IsInstanceOfType(other)) continue;
                    ambiguous |= match != null;
                    match = other;
                }
                if (match == null || ambiguous) continue;
                field.SetValue(part, match);
                set++;
            }
        }
        return set;
    }
}
