using System.Text.Json.Serialization.Metadata;
using Engine;

namespace TrainRun;

/// <summary>A settings record of the outside services that can check itself.</summary>
public interface ISdkSettings
{
    /// <summary>Throws a <see cref="DocumentException"/> naming <paramref name="source"/> and the first bad field.</summary>
    void Validate(string source);
}

/// <summary>
/// Reads a settings record of the outside services from a JSON resource under "Config/". A
/// missing resource keeps the built-in defaults; a malformed one is reported with its file and
/// field, and the defaults stay in force, so a bad deployment file never stops the game.
/// </summary>
public static class SdkSettingsFile
{
    /// <param name="record">The compiled description of the record, read without reflection.</param>
    public static T Load<T>(ResourceLoader resources, string path, JsonTypeInfo<T> record) where T : ISdkSettings, new()
    {
        try
        {
            using var doc = resources.LoadJson(path, out var source);
            if (doc is null)
            {
                Log.Warning($"The settings \"{path}\" are not among the resources; the built-in defaults are used.");
                return new T();
            }
            var settings = JsonRecordReader.Read(doc.RootElement, record, source);
            settings.Validate(source);
            return settings;
        }
        catch (DocumentException e)
        {
            Log.Error($"{e.Message}; the built-in defaults are used.");
            return new T();
        }
    }
}
