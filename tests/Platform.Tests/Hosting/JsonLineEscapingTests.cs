using System.Text.Encodings.Web;
using System.Text.Json;
using LoftPuzzle.Platform.Hosting;

namespace LoftPuzzle.Platform.Tests.Hosting;

/// <summary>
/// The lines the game writes by hand with the JSON writer (a published build has no reflection-based
/// serializer) are byte for byte what the serializer wrote before: the script error line in plain UTF-8,
/// the frame trace's texts in the strict escaped form.
/// </summary>
public sealed class JsonLineEscapingTests
{
    public static TheoryData<string, string, string> Texts => new()
    {
        // text, as the script error line writes it (relaxed), as the frame trace writes it (strict)
        { "level7", "level7", "level7" },
        { "say \"hi\"", "say \\\"hi\\\"", "say \\u0022hi\\u0022" },
        { @"C:\saves\a", @"C:\\saves\\a", @"C:\\saves\\a" },
        { "хлеб", "хлеб", "\\u0445\\u043B\\u0435\\u0431" },
        // Beyond the first plane the relaxed form escapes too, as a surrogate pair.
        { "café 🍞", "café \\uD83C\\uDF5E", "caf\\u00E9 \\uD83C\\uDF5E" },
        { "a\nb\tc\rd", "a\\nb\\tc\\rd", "a\\nb\\tc\\rd" },
        { "\u0001\u001f\u007f", "\\u0001\\u001F\\u007F", "\\u0001\\u001F\\u007F" },
        { "<b> & 'x' + `y`", "<b> & 'x' + `y`", "\\u003Cb\\u003E \\u0026 \\u0027x\\u0027 \\u002B \\u0060y\\u0060" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_scripts_error_line_is_the_serializers_line_in_plain_utf8(string text, string relaxed, string strict)
    {
        _ = strict;
        var line = Launcher.ScriptErrorLine(new PlayScriptException(3, text));
        Assert.Equal($"{{\"frame\":0,\"time\":0,\"event\":\"error\",\"line\":3,\"message\":\"{relaxed}\"}}", line);
        var before = JsonSerializer.Serialize(
            new Dictionary<string, object> { ["frame"] = 0, ["time"] = 0, ["event"] = "error", ["line"] = 3, ["message"] = text },
            new JsonSerializerOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        Assert.Equal(before, line);
        Assert.Equal(text, JsonDocument.Parse(line).RootElement.GetProperty("message").GetString());
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_frame_trace_line_writes_its_texts_as_the_serializer_did(string text, string relaxed, string strict)
    {
        _ = relaxed;
        var line = FrameTrace.Line("frames", ("scene", text), ("drawn", 12L), ("longestMs", 3.25));
        Assert.Equal($"{{\"event\":\"frames\",\"scene\":\"{strict}\",\"drawn\":12,\"longestMs\":3.25}}", line);
        Assert.Equal($"{{\"event\":\"frames\",\"scene\":{JsonSerializer.Serialize(text)},\"drawn\":12,\"longestMs\":3.25}}", line);
        Assert.Equal(text, JsonDocument.Parse(line).RootElement.GetProperty("scene").GetString());
    }
}
