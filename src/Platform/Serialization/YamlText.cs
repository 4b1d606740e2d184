using YamlDotNet.Core;
using YamlDotNet.Serialization;

namespace SafetyQuest.Platform.Serialization;

/// <summary>
/// YAML of plain records in the library's default layout: public fields and properties by their
/// own names, block style, one member per line. Game code reaches YAML only through here.
/// </summary>
public static class YamlText
{
    private static readonly Lazy<ISerializer> Writer = new(() => new SerializerBuilder().Build());
    private static readonly Lazy<IDeserializer> Reader = new(() => new DeserializerBuilder().Build());

    public static string Serialize(object? value) => Writer.Value.Serialize(value);

    /// <summary>Reads a record; throws <see cref="YamlFormatException"/> (with the line) when the text does not fit the type.</summary>
    public static T Deserialize<T>(string text)
    {
        try
        {
            return Reader.Value.Deserialize<T>(text);
        }
        catch (YamlException e)
        {
            throw new YamlFormatException($"line {e.Start.Line}: {e.InnerException?.Message ?? e.Message}", e);
        }
    }
}

/// <summary>YAML text that could not be read as the wanted record.</summary>
public sealed class YamlFormatException(string message, Exception inner) : Exception(message, inner);
