/*
 * Converts animation clips to and from JSON text. Read parses the document, sets the clip's own
 * fields, then adds float curves, object curves and events, passing values through small checkers
 * that throw a JsonException naming the field. Write walks the clip's bindings and sorts them into
 * the two curve arrays. Interpolation exists only in the JSON: Read turns it into key tangents,
 * and Write names it only for constant curves, since linear slopes survive as plain tangents.
 * Object keys go through the static PrefabSerializer.AssetResolver in both directions.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Finora.Engine.Animation;

/// <summary>
/// The JSON form of a clip, as asset documents and bundles carry it:
/// <c>{"name", "frameRate", "wrapMode", "length"?, "curves": [{"path", "type", "property",
/// "interpolation": "smooth"|"linear"|"constant", "keys": [{"time", "value", "inTangent"?, "outTangent"?}]}],
/// "objectCurves": [{"path", "type", "property", "keys": [{"time", "asset"}]}],
/// "events": [{"time", "functionName", "stringParameter"?, "intParameter"?, "floatParameter"?}]}</c>.
/// Object keys name assets through <see cref="PrefabSerializer.AssetResolver"/>.
/// </summary>
public static class AnimationClipDocument
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>Reads a clip; a malformed document throws <see cref="JsonException"/> naming what is wrong.</summary>
    public static AnimationClip Read(string json, string? fallbackName = null)
    {
        // The JSON literal null parses to a null node and an array or bare value fails the cast,
        // so both end in this throw; broken syntax already throws inside Parse.
        var root = JsonNode.Parse(json) as JsonObject ?? throw new JsonException("an animation clip document must be a JSON object");
        var clip = new AnimationClip { name = Text(root["name"], "name") ?? fallbackName ?? "" };
        if (root["frameRate"] is { } rate) clip.frameRate = Number(rate, "frameRate");
        if (root["wrapMode"] is { } wrap)
        {
            // Enum.TryParse also accepts numeric text such as "7", even for undefined values, so
            // text that parses as an integer is refused.
            clip.wrapMode = Enum.TryParse<WrapMode>(Text(wrap, "wrapMode"), ignoreCase: true, out var mode) && !int.TryParse(Text(wrap, "wrapMode"), out _)
                ? mode : throw new JsonException($"unknown wrapMode \"{wrap}\"");
        }
        if (root["length"] is { } length) clip.length = Number(length, "length");
        foreach (var node in Array(root, "curves"))
        {
            var (path, type, property) = Binding(node);
            var interpolation = Text(node["interpolation"], "interpolation") ?? "smooth";
            // ToArray gives Shape an array of its own to change in place. Tangents left out become
            // 0, which is flat.
            var keys = Array(node, "keys").Select(k => new Keyframe(
                Number(k["time"], "time"), Number(k["value"], "value"),
                k["inTangent"] is { } i ? Number(i, "inTangent") : 0f, k["outTangent"] is { } o ? Number(o, "outTangent") : 0f)).ToArray();
            clip.SetCurve(path, type, property, Shape(keys, interpolation));
        }
        foreach (var node in Array(root, "objectCurves"))
        {
            var (path, type, property) = Binding(node);
            // A key whose asset is null or can't be found stays in the curve with a null value, so
            // one missing asset doesn't stop the load.
            var keys = Array(node, "keys").Select(k => new ObjectReferenceKeyframe(Number(k["time"], "time"), Asset(Text(k["asset"], "asset")))).ToArray();
            clip.SetObjectReferenceCurve(path, type, property, keys);
        }
        foreach (var node in Array(root, "events"))
        {
            // The cast to int drops any fraction, so an intParameter of 2.7 becomes 2.
            clip.AddEvent(new AnimationEvent
            {
                time = Number(node["time"], "time"),
                functionName = Text(node["functionName"], "functionName") is { Length: > 0 } f ? f : throw new JsonException("an event needs a functionName"),
                stringParameter = Text(node["stringParameter"], "stringParameter") ?? "",
                intParameter = node["intParameter"] is { } ip ? (int)Number(ip, "intParameter") : 0,
                floatParameter = node["floatParameter"] is { } fp ? Number(fp, "floatParameter") : 0f,
            });
        }
        return clip;
    }

    /// <summary>Writes a clip (events with object parameters keep only their other fields).</summary>
    public static string Write(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var curves = new JsonArray();
        var objectCurves = new JsonArray();
        foreach (var b in clip.Bindings)
        {
            var node = new JsonObject { ["path"] = b.Path, ["type"] = b.TypeName, ["property"] = b.Property };
            // Float curves are tried first; a binding with neither a curve nor object keys is left
            // out of the document.
            if (b.Curve is { } curve)
            {
                node["keys"] = new JsonArray(curve.keys.Select(k => (JsonNode)new JsonObject
                {
                    ["time"] = k.time,
                    ["value"] = k.value,
                    ["inTangent"] = Finite(k.inTangent),
                    ["outTangent"] = Finite(k.outTangent),
                }).ToArray());
                // One infinite out tangent marks the whole curve. Finite has already written it as
                // 0, so this field is what lets Read restore the hold.
                if (curve.keys.Any(k => float.IsInfinity(k.outTangent))) node["interpolation"] = "constant";
                curves.Add(node);
            }
            else if (b.ObjectKeys is { } keys)
            {
                // A key without an asset, or written while no resolver is set, keeps its time and
                // gets a null asset, which Read accepts.
                node["keys"] = new JsonArray(keys.Select(k => (JsonNode)new JsonObject
                {
                    ["time"] = k.time,
                    ["asset"] = k.value is null ? null : PrefabSerializer.AssetResolver?.GetKey(k.value),
                }).ToArray());
                objectCurves.Add(node);
            }
        }
        var events = new JsonArray(clip.EventList.Select(e => (JsonNode)new JsonObject
        {
            ["time"] = e.time,
            ["functionName"] = e.functionName,
            ["stringParameter"] = e.stringParameter,
            ["intParameter"] = e.intParameter,
            ["floatParameter"] = e.floatParameter,
        }).ToArray());
        // The wrap mode goes out as its name because Read refuses numbers.
        var root = new JsonObject
        {
            ["name"] = clip.name,
            ["frameRate"] = clip.frameRate,
            ["wrapMode"] = clip.wrapMode.ToString(),
            ["length"] = clip.length,
            ["curves"] = curves,
            ["objectCurves"] = objectCurves,
            ["events"] = events,
        };
        return root.ToJsonString(Indented);
    }

    /// <summary>
    /// JSON has no infinity or NaN, and writing one would throw, so such tangents become 0.
    /// </summary>
    private static float Finite(float tangent) => float.IsFinite(tangent) ? tangent : 0f;

    /// <summary>
    /// Changes the given keys in place. Linear slopes are taken between neighbours as listed,
    /// before AnimationCurve sorts its copy, so the document must list those keys in time order.
    /// </summary>
    private static AnimationCurve Shape(Keyframe[] keys, string interpolation)
    {
        switch (interpolation)
        {
            case "smooth":
                break;
            case "linear":
                // With both tangents of a segment equal to its slope, the cubic reduces to a
                // straight line. Keys (0,0), (2,4), (3,1) give the middle key an in tangent of 2
                // and an out tangent of -3. The outer tangents of the end keys stay as read;
                // Evaluate never uses them.
                for (var i = 0; i < keys.Length; i++)
                {
                    if (i > 0) keys[i].inTangent = Slope(keys[i - 1], keys[i]);
                    if (i < keys.Length - 1) keys[i].outTangent = Slope(keys[i], keys[i + 1]);
                }
                break;
            case "constant":
                // Evaluate returns the earlier key's value for a segment with an infinite tangent
                // at either side, which makes the steps.
                for (var i = 0; i < keys.Length; i++) keys[i].outTangent = keys[i].inTangent = float.PositiveInfinity;
                break;
            default:
                throw new JsonException($"unknown interpolation \"{interpolation}\" (smooth, linear or constant)");
        }
        return new AnimationCurve(keys);
    }

    /// <summary>
    /// Keys at the same time get 0, since dividing would give NaN or an infinity that Evaluate
    /// takes for a hold.
    /// </summary>
    private static float Slope(Keyframe a, Keyframe b) => b.time == a.time ? 0f : (b.value - a.value) / (b.time - a.time);

    /// <summary>
    /// An empty path is valid and means the animated object itself; type and property must not be
    /// empty.
    /// </summary>
    private static (string Path, string Type, string Property) Binding(JsonNode node) => (
        Text(node["path"], "path") ?? "",
        Text(node["type"], "type") is { Length: > 0 } t ? t : throw new JsonException("a curve needs a component type"),
        Text(node["property"], "property") is { Length: > 0 } p ? p : throw new JsonException("a curve needs a property"));

    /// <summary>
    /// A missing or null array reads as empty. Elements are checked lazily, so a null one throws
    /// only when the loop reaches it.
    /// </summary>
    private static IEnumerable<JsonNode> Array(JsonNode node, string name) => node[name] switch
    {
        null => [],
        JsonArray a => a.Select(n => n ?? throw new JsonException($"\"{name}\" holds a null")),
        _ => throw new JsonException($"\"{name}\" must be an array"),
    };

    /// <summary>
    /// Returns null for a missing or null field, leaving the default to the caller; numbers are not
    /// converted to text.
    /// </summary>
    private static string? Text(JsonNode? node, string name)
    {
        if (node is null) return null;
        if (node is JsonValue v && v.TryGetValue<string>(out var s)) return s;
        throw new JsonException($"\"{name}\" must be a string, got {node.ToJsonString()}");
    }

    /// <summary>
    /// Null throws too, so required fields call this directly while optional ones test for null
    /// first.
    /// </summary>
    private static float Number(JsonNode? node, string name)
    {
        if (node is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d)) return (float)d;
        throw new JsonException($"\"{name}\" must be a number, got {node?.ToJsonString() ?? "nothing"}");
    }

    /// <summary>
    /// A miss, including when no resolver is set, logs a warning and returns null instead of
    /// throwing.
    /// </summary>
    private static Object? Asset(string? key)
    {
        if (key is null) return null;
        if (PrefabSerializer.AssetResolver?.Load(key, typeof(Object)) is Object o) return o;
        Debug.LogWarning(string.Create(CultureInfo.InvariantCulture, $"animation clip: no asset \"{key}\" for an object key"));
        return null;
    }
}
