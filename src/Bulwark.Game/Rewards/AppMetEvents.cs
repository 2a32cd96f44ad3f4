using System.Globalization;
using System.Text.Json;
using System.Text;
using Bulwark.Game.Battle;
using Bulwark.Game.Shared;

namespace Bulwark.Game.Rewards;

/// <summary>
/// The analytics events. Each operation fills the shared parameter map and empties it again. No event leaves
/// the machine; with <see cref="LogFilePath"/> set, each one is appended to that file as one JSON line
/// (operation name and parameters) so a person can see what would be sent.
/// </summary>
public class AppMetEvents : Component
{
    /// <summary>Off (null) by default; the desktop's analytics-log option sets it.</summary>
    [KeptAcrossReset]
    public static string? LogFilePath;

    // No byte-order mark: each line of the file is one JSON document.
    private static readonly UTF8Encoding LogEncoding = new(encoderShouldEmitUTF8Identifier: false);

    public readonly OrderedDictionary<string, object> eventParameters = new(StringComparer.Ordinal);

    /// <summary>Hears every event just before its parameters are emptied.</summary>
    public event Action<string, IReadOnlyDictionary<string, object>>? EventAssembled;

    public void LevelStartEvent(string type, int _level, int _gameCount)
    {
        eventParameters["level_type"] = type;
        eventParameters["level_number"] = Number(_level);
        eventParameters["level_count"] = Number(_gameCount);
        eventParameters["level_random"] = "0";
        Send(nameof(LevelStartEvent));
    }

    public void LevelFinishEvent(int _level, string _result, int _gameCount, float _gametimer)
    {
        eventParameters["max_wave"] = Number(_level);
        eventParameters["result"] = _result;
        eventParameters["level_count"] = Number(_gameCount);
        eventParameters["level_random"] = "0";
        eventParameters["level_time"] = _gametimer.ToString("0", CultureInfo.InvariantCulture);
        eventParameters["continue"] = Number(QuestManager.ContinueCounter);
        Send(nameof(LevelFinishEvent));
    }

    public void VideoAdsAvailable(string adType, string _placement, int connection)
    {
        eventParameters["ad_type"] = adType;
        eventParameters["placement"] = _placement;
        eventParameters["result"] = "success";
        eventParameters["connection"] = connection;
        Send(nameof(VideoAdsAvailable));
    }

    public void VideoAdsStartded(string adType, string _placement, int connection)
    {
        eventParameters["ad_type"] = adType;
        eventParameters["placement"] = _placement;
        eventParameters["result"] = "start";
        eventParameters["connection"] = connection;
        Send(nameof(VideoAdsStartded));
    }

    public void VideoAdsWatch(string adType, string _result, string _placement, int connection)
    {
        eventParameters["ad_type"] = adType;
        eventParameters["placement"] = _placement;
        eventParameters["result"] = _result;
        eventParameters["connection"] = connection;
        Send(nameof(VideoAdsWatch));
    }

    public void IAP(string id, string currency, string price, string type)
    {
        FillPurchase(id, currency, price, type);
        Send(nameof(IAP));
    }

    public void IAP_Gold(string id, string currency, string price, string type)
    {
        FillPurchase(id, currency, price, type);
        Send(nameof(IAP_Gold));
    }

    private void FillPurchase(string id, string currency, string price, string type)
    {
        eventParameters["inapp_id"] = id;
        eventParameters["currency"] = currency;
        eventParameters["price"] = price;
        eventParameters["inapp_type"] = type;
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private void Send(string operation)
    {
        try
        {
            EventAssembled?.Invoke(operation, eventParameters);
            if (LogFilePath is { Length: > 0 } path) AppendLine(path, operation);
        }
        finally
        {
            eventParameters.Clear();
        }
    }

    private void AppendLine(string path, string operation)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.AppendAllText(path, ToJsonLine(operation, eventParameters) + "\n", LogEncoding);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The log is a diagnostic aid: a bad path must not stop the game.
            Log.Error($"AppMetEvents: cannot write '{path}': {ex.Message}");
        }
    }

    /// <summary>One event as a JSON object: {"event": name, "parameters": {...}}.</summary>
    public static string ToJsonLine(string operation, IEnumerable<KeyValuePair<string, object>> parameters)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("event", operation);
            w.WriteStartObject("parameters");
            foreach (var (key, value) in parameters)
            {
                if (value is int i) w.WriteNumber(key, i);
                else w.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture));
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
