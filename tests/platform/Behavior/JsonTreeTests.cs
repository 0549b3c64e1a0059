using Cancha.Platform.Json;

namespace Cancha.Platform.Tests.Behavior;

public sealed class JsonTreeTests
{
    [Theory]
    // payload, position, JSON text, string value, integer value
    [InlineData("[17]", 0, "17", "17", 17)]
    [InlineData("[7.9]", 0, "7.9", "7.9", 7)]
    [InlineData("[-7.9]", 0, "-7.9", "-7.9", -7)]
    [InlineData("[\"12\"]", 0, "\"12\"", "12", 12)]
    [InlineData("[\"¿Listo?\"]", 0, "\"¿Listo?\"", "¿Listo?", 0)]
    [InlineData("[\"di \\\"sí\\\"\"]", 0, "\"di \\\"sí\\\"\"", "di \"sí\"", 0)]
    [InlineData("[\"a\\\\b\\n\"]", 0, "\"a\\\\b\\n\"", "a\\b\n", 0)]
    [InlineData("[null]", 0, "null", null, 0)]
    [InlineData("[true]", 0, "true", "true", 0)]
    [InlineData("[{\"b\": 1, \"a\" : [1, 2]}]", 0, "{\"b\":1,\"a\":[1,2]}", "{\"b\":1,\"a\":[1,2]}", 0)]
    public void The_three_readings(string payload, int position, string text, string? value, int integer)
    {
        var node = JsonTree.Parse(payload)[position]!;
        Assert.Equal(text, node.JsonText);
        Assert.Equal(value, node.StringValue);
        Assert.Equal(integer, node.IntValue);
    }

    [Fact]
    public void Members_are_addressed_by_position_in_the_order_of_the_text()
    {
        var root = JsonTree.Parse("\uFEFF{\"z\": \"first\", \"a\": \"second\", \"m\": [10, 20]}");
        Assert.Equal("first", root[0]!.StringValue);
        Assert.Equal("second", root[1]!.StringValue);
        Assert.Equal(20, root[2]![1]!.IntValue);
        Assert.Null(root[3]);
        Assert.Null(root[-1]);
        Assert.Null(JsonTree.StringOf(root[2]![5]));
        Assert.Equal(0, JsonTree.IntOf(null));
    }

    [Fact]
    public void Text_that_is_not_json_is_refused()
    {
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonTree.Parse("{not json"));
    }
}
