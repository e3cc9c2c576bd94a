/*
 * Turns records into JSON and back along two paths chosen by type: a Message goes whole to
 * MessageJson, and other records are walked by reflection. On the way out WriteRecord and
 * WriteValue call each other down the nesting, with WriteEmpty standing in for nulls. On the way
 * in ReadValue picks a branch by the declared type, and ReadList and ReadRecord call it back for
 * their contents. One forward-only reader passes by reference through them all, so each must leave
 * it on the last token of its own value. Both directions take their keys from FieldsOf, which
 * keeps them in agreement.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Vantor.Protocol;

namespace Vantor.Online;

/// <summary>
/// The JSON form of the client's records. The wire <see cref="Message"/> has the form it shares with the server
/// (<see cref="MessageJson"/>). Other plain records with public fields (reports, test snapshots) are written field by
/// field in declaration order under each name with the first letter in lower case, unset values as their empty forms
/// ("" , [], 0, false); reading ignores unknown keys and leaves absent fields at their initial values. Text, integers,
/// 64-bit integers, floats, doubles, booleans, nested records and arrays or lists of any of these are supported.
/// </summary>
public static class WireJson
{
    /// <summary>
    /// Limits nesting in what is read, and with it how deep ReadValue can recurse: a seventeenth
    /// array or object opened inside sixteen others is a JsonException.
    /// </summary>
    private const int MaxDepth = 16;
    private static readonly MessageJson Messages = new(MaxDepth);
    /// <summary>
    /// Filled on a type's first use, so the reflection and sorting are not repeated for each
    /// record; concurrent because the static methods may be called from several threads.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, (FieldInfo Field, string Key)[]> FieldsByType = new();
    private static readonly JsonReaderOptions ReaderOptions = new() { MaxDepth = MaxDepth };

    /// <summary>The record as UTF-8 JSON bytes.</summary>
    public static byte[] WriteUtf8(object record)
    {
        if (record is Message message)
        {
            return Messages.Write(message);
        }

        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            WriteRecord(writer, record);
        }

        // Read only after the using block has ended: disposing the writer flushes its last bytes
        // into the buffer, and without that the JSON would be cut short.
        return buffer.ToArray();
    }

    /// <summary>The record as JSON text.</summary>
    public static string Write(object record) => Encoding.UTF8.GetString(WriteUtf8(record));

    /// <summary>Reads one record; throws <see cref="JsonException"/> when the text is not JSON of this shape.</summary>
    public static T Read<T>(ReadOnlySpan<byte> utf8) where T : new()
    {
        if (typeof(T) == typeof(Message))
        {
            // The detour through object is for the compiler, which allows no direct cast from
            // Message to an open T.
            return (T)(object)Messages.Read(utf8);
        }

        var reader = new Utf8JsonReader(utf8, ReaderOptions);
        if (!reader.Read())
        {
            throw new JsonException("The text is empty.");
        }

        // The outermost value has no key, so "record" takes its place in error messages.
        var record = (T)ReadValue(ref reader, typeof(T), "record");
        if (reader.Read())
        {
            throw new JsonException("The text goes on after the record.");
        }

        return record;
    }

    public static T Read<T>(string text) where T : new() => Read<T>(Encoding.UTF8.GetBytes(text));

    /// <summary>Public instance fields in declaration order (metadata order, which the compiler keeps).</summary>
    private static (FieldInfo Field, string Key)[] FieldsOf(Type type) =>
        FieldsByType.GetOrAdd(type, t => t.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .OrderBy(f => f.MetadataToken).Select(f => (f, char.ToLowerInvariant(f.Name[0]) + f.Name[1..])).ToArray());

    /// <summary>
    /// The fields come from the object's runtime type, but each value travels with its field's
    /// declared type, the only type left to go by when the value is null.
    /// </summary>
    private static void WriteRecord(Utf8JsonWriter writer, object record)
    {
        writer.WriteStartObject();
        foreach (var (field, key) in FieldsOf(record.GetType()))
        {
            writer.WritePropertyName(key);
            WriteValue(writer, field.FieldType, field.GetValue(record));
        }

        writer.WriteEndObject();
    }

    /// <summary>
    /// Chooses by the value itself; the declared type matters only for nulls and list elements. The
    /// string case must stay above IEnumerable, since a string is also a sequence of characters and
    /// would be written as an array.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter writer, Type type, object? value)
    {
        switch (value)
        {
            case string text:
                writer.WriteStringValue(text);
                return;
            case bool flag:
                writer.WriteBooleanValue(flag);
                return;
            case int number:
                writer.WriteNumberValue(number);
                return;
            case long number:
                writer.WriteNumberValue(number);
                return;
            case float number:
                // JSON has no NaN or infinity and the writer throws on them, so they go out as 0.
                writer.WriteNumberValue(float.IsFinite(number) ? number : 0f);
                return;
            case double number:
                writer.WriteNumberValue(double.IsFinite(number) ? number : 0d);
                return;
            case IEnumerable items:
                writer.WriteStartArray();
                // Taken from the declared type so that a null element still has a form: a null in
                // a string[] becomes "".
                var itemType = ElementType(type);
                foreach (var item in items)
                {
                    WriteValue(writer, itemType, item);
                }

                writer.WriteEndArray();
                return;
            case null:
                WriteEmpty(writer, type);
                return;
            default:
                WriteRecord(writer, value);
                return;
        }
    }

    private static void WriteEmpty(Utf8JsonWriter writer, Type type)
    {
        if (type == typeof(string))
        {
            writer.WriteStringValue("");
        }
        else if (IsList(type))
        {
            writer.WriteStartArray();
            writer.WriteEndArray();
        }
        else
        {
            // A null nested record is written as a new instance with its initial values, so its
            // type needs a parameterless constructor.
            WriteRecord(writer, Activator.CreateInstance(type)!);
        }
    }

    /// <summary>
    /// Expects the reader on the value's first token. Null is accepted for text, lists and records,
    /// which become empty or initial values, but is a mismatch for booleans and numbers.
    /// </summary>
    private static object ReadValue(ref Utf8JsonReader reader, Type type, string key)
    {
        if (type == typeof(string))
        {
            return reader.TokenType switch
            {
                JsonTokenType.String => reader.GetString() ?? "",
                JsonTokenType.Null => "",
                _ => throw Mismatch(key, "text"),
            };
        }

        if (type == typeof(bool))
        {
            return reader.TokenType switch
            {
                JsonTokenType.True => true,
                JsonTokenType.False => false,
                _ => throw Mismatch(key, "true or false"),
            };
        }

        if (type == typeof(int))
        {
            // The token test comes first because TryGetInt32 throws a different exception on a
            // non-number. Both 1.5 and 2147483648 end as a mismatch.
            return reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var number) ? number : throw Mismatch(key, "an integer");
        }

        if (type == typeof(long))
        {
            return reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out var number) ? number : throw Mismatch(key, "an integer");
        }

        if (type == typeof(float))
        {
            // A number too large for a float, such as 1e39, can parse as infinity, hence the
            // finite test.
            return reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out var number) && float.IsFinite(number)
                ? number : throw Mismatch(key, "a number");
        }

        if (type == typeof(double))
        {
            return reader.TokenType == JsonTokenType.Number && reader.TryGetDouble(out var number) ? number : throw Mismatch(key, "a number");
        }

        if (IsList(type))
        {
            return ReadList(ref reader, type, key);
        }

        return ReadRecord(ref reader, type, key);
    }

    private static object ReadList(ref Utf8JsonReader reader, Type type, string key)
    {
        var itemType = ElementType(type);
        // The item type is known only at run time, so the typed list is built by reflection and
        // filled through IList.
        var items = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(itemType))!;
        if (reader.TokenType != JsonTokenType.Null)
        {
            if (reader.TokenType != JsonTokenType.StartArray)
            {
                throw Mismatch(key, "an array");
            }

            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                // Elements carry the list's key: a number in a string list "moves" reports that
                // "moves" is not text. A nested array consumes its own end token, so the loop
                // stops only at this list's.
                items.Add(ReadValue(ref reader, itemType, key));
            }
        }

        if (!type.IsArray)
        {
            // A field that is not an array receives a List, so its declared type must accept one,
            // as IReadOnlyList does.
            return items;
        }

        var array = Array.CreateInstance(itemType, items.Count);
        items.CopyTo(array, 0);
        return array;
    }

    private static object ReadRecord(ref Utf8JsonReader reader, Type type, string key)
    {
        // Created before the null test, so a JSON null yields a record with its initial values.
        var record = Activator.CreateInstance(type) ?? throw Mismatch(key, "an object");
        if (reader.TokenType == JsonTokenType.Null)
        {
            return record;
        }

        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw Mismatch(key, "an object");
        }

        var fields = FieldsOf(type);
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = reader.GetString() ?? "";
            reader.Read();
            // The match is case-sensitive: "Name" does not find the key "name" and is skipped as
            // unknown.
            var index = Array.FindIndex(fields, f => f.Key == name);
            if (index < 0)
            {
                // Jumps over a whole nested object or array, so that the next Read lands on a
                // property name or this object's end.
                reader.Skip();
                continue;
            }

            // A repeated key overwrites the earlier value, so the last one wins.
            fields[index].Field.SetValue(record, ReadValue(ref reader, fields[index].Field.FieldType, name));
        }

        return record;
    }

    private static bool IsList(Type type) =>
        type.IsArray || (type.IsGenericType && typeof(IEnumerable).IsAssignableFrom(type) && type != typeof(string));

    /// <summary>
    /// Gives int for int[] and string for List&lt;string&gt;; object serves declared types that
    /// name no element.
    /// </summary>
    private static Type ElementType(Type type) =>
        type.IsArray ? type.GetElementType()! : type.IsGenericType ? type.GetGenericArguments()[0] : typeof(object);

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in throw expressions.
    /// </summary>
    private static JsonException Mismatch(string key, string expected) => new($"\"{key}\" is not {expected}.");
}
