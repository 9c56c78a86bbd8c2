using System.Reflection;
using System.Text.Json.Serialization.Metadata;

namespace Orvo.Platform.Json;

/// <summary>
/// Turns a record class into a JSON contract of its public instance fields: base class fields first, each
/// class's fields in declaration order, each under its own name. Properties are left out. A JSON null for a
/// field of a value type (a number, an enumeration) leaves the field's default, as a missing key does.
/// </summary>
internal static class FieldContractResolver
{
    public static void UseFields(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object) return;
        typeInfo.Properties.Clear();
        foreach (var field in FieldsBaseFirst(typeInfo.Type))
        {
            var type = field.FieldType;
            var takesNull = type.IsValueType && Nullable.GetUnderlyingType(type) is null;
            // Read as the nullable form, so a null is seen here and skipped instead of failing the whole text.
            var property = typeInfo.CreateJsonPropertyInfo(takesNull ? typeof(Nullable<>).MakeGenericType(type) : type, field.Name);
            property.Get = field.GetValue;
            if (!field.IsInitOnly)
                property.Set = takesNull ? (target, value) => { if (value is not null) field.SetValue(target, value); } : field.SetValue;
            typeInfo.Properties.Add(property);
        }
    }

    private static IEnumerable<FieldInfo> FieldsBaseFirst(Type type)
    {
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Push(t);
        foreach (var t in chain)
        {
            // Metadata order is declaration order; sorting by token keeps it so on every runtime.
            foreach (var field in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                         .OrderBy(f => f.MetadataToken))
                yield return field;
        }
    }
}
