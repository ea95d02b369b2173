using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Gangway.Tests;

public sealed class JsonTextTests
{
    [Fact]
    public void The_two_forms_escape_alike_but_for_the_case_of_the_digits()
    {
        const string Text = "\"\\/<+'&~\b\t\n\f\r\u001f\u007f中😀";

        Assert.Equal("""
            "\"\\/<+'&~\b\t\n\f\r\u001F\u007F\u4E2D\uD83D\uDE00"
            """, ObjectJson.Write(Text));
        Assert.Equal("""
            "\"\\/<+'&~\b\t\n\f\r\u001f\u007f\u4e2d\ud83d\ude00"
            """, CompactJson.Write(Text));
    }

    [Fact]
    public void The_compact_form_writes_what_it_does_not_know_as_text()
    {
        var map = new Dictionary<object, object?>
        {
            ["z"] = new object?[] { null, true, 'c', ulong.MaxValue, (sbyte)-1, 0.1f, 0.1, 1.50m, double.NaN },
            [7] = DayOfWeek.Monday,
            ["a"] = (1, 2),
        };

        Assert.Equal(
            """{"z":[null,true,"c",18446744073709551615,-1,0.1,0.1,1.5,"NaN"],"7":"Monday","a":"(1, 2)"}""",
            CompactJson.Write(map));
    }

    [Fact]
    public void A_record_is_written_in_declared_order_and_read_by_exact_names()
    {
        var read = ObjectJson.Read<Hero>("""{"day":2,"name":"a","Level":9,"hidden":5,"other":[],"id":4}""")!;

        Assert.Equal("""{"id":4,"name":"a","level":1,"day":2}""", ObjectJson.Write(read));
        Assert.Equal(3, read.hidden);
    }

    [Fact]
    public void Parsed_documents_are_written_in_the_same_form()
    {
        const string Json = """{"a":[1.50,"\u4E2D<",null,{}],"b":false}""";

        Assert.Equal(Json, ObjectJson.Write(JsonNode.Parse(Json)));
        Assert.Equal(Json, ObjectJson.Write(JsonElement.Parse(Json)));
        Assert.Equal("""{"n":1,"s":"+"}""", ObjectJson.Write(new JsonObject { ["n"] = 1, ["s"] = "+" }));
    }

    [Fact]
    public void The_indented_form_has_one_member_to_a_line() => Assert.Equal(
        "{\n  \"x\": 1,\n  \"y\": {\n    \"z\": []\n  }\n}", ObjectJson.WriteIndented(new { x = 1, y = new { z = new List<int>() } }));

    [Fact]
    public void A_value_that_contains_itself_is_an_error()
    {
        List<object> list = [];
        list.AddRange(list, list);

        Assert.Throws<JsonException>(() => ObjectJson.Write(list));
        Assert.Throws<JsonException>(() => CompactJson.Write(list));
    }

    public class Entity
    {
        public int id { get; set; }
    }

    public sealed class Hero : Entity
    {
        public string? name { get; set; }

        public int level = 1;

        [JsonIgnore]
        public int hidden = 3;

        public DayOfWeek day { get; set; }
    }
}
