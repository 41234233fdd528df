/*
 * Covers two ways of getting at content: filling plain objects from JSON, and finding text
 * resources by a path without extension. The JSON tests compare a lenient read with the errors for
 * bad input, in both the throwing and the try form. The store test works on a real temporary
 * folder and then layers an in-memory store over it.
 */
using System.Text.Json;
using Busline.Platform;

namespace Busline.Tests.Platform;

public class JsonAndResourceTests
{
    /// <summary>
    /// The defaults differ from the bare type defaults (1 rather than 0, true rather than false),
    /// so a key that is absent can be told from a field that was zeroed.
    /// </summary>
    public sealed class Reward
    {
        public string name = "none";
        public int amount = 1;
        public bool isConsumable = true;
        public List<int> tiers = new();
        public Nested? inner;
    }

    public sealed class Nested
    {
        public float scale = 2f;
    }

    [Fact]
    public void Json_fills_a_record_by_field_name_and_keeps_defaults_for_absent_keys()
    {
        // The unknown key and the trailing comma must be tolerated. The empty "inner" object
        // creates a `Nested` that keeps its scale of 2.
        var r = Json.FromJson<Reward>("""{ "name": "coins", "tiers": [3, 5], "unknown": {"x": 1}, "inner": {}, }""");
        Assert.Equal("coins", r.name);
        Assert.Equal(1, r.amount);
        Assert.True(r.isConsumable);
        Assert.Equal([3, 5], r.tiers);
        Assert.Equal(2f, r.inner!.scale);
        Assert.Equal("none", Json.FromJson<Reward>("""{ "Name": "case matters" }""").name);
    }

    /// <summary>
    /// The cases are missing text, empty text, a string for a number, a fraction for an int, a
    /// wrong root, a JSON null and a cut-off document.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{ \"amount\": \"ten\" }")]
    [InlineData("{ \"amount\": 1.5 }")]
    [InlineData("[1]")]
    [InlineData("null")]
    [InlineData("{ \"name\": ")]
    public void Bad_json_is_reported_not_thrown_by_the_try_form(string? text)
    {
        Assert.False(Json.TryFromJson<Reward>(text, out var value, out var error));
        Assert.Null(value);
        Assert.NotEmpty(error);
        if (text != null) Assert.ThrowsAny<JsonException>(() => Json.FromJson<Reward>(text));
    }

    [Fact]
    public void The_folder_store_finds_resources_by_extension_less_path_and_stays_inside_its_folder()
    {
        var root = Kit.TempDir();
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "content", "Levels"));
            File.WriteAllText(Path.Combine(root, "content", "Levels", "level1.json"), "{}");
            File.WriteAllText(Path.Combine(root, "content", "notes.txt"), "hello");
            // Lies beside the store's folder, so neither climbing with ".." nor an absolute path
            // may reach it; both give null rather than an exception.
            File.WriteAllText(Path.Combine(root, "secret.json"), "outside");
            var store = new FolderResourceStore(Path.Combine(root, "content"));

            Assert.True(store.Exists("Levels/level1"));
            Assert.Equal("{}", store.LoadText("Levels/level1"));
            Assert.Equal("hello", store.LoadText("notes"));
            Assert.False(store.Exists("Levels/level2"));
            Assert.Null(store.LoadText("../secret"));
            Assert.Null(store.LoadText(Path.Combine(root, "secret")));
            Assert.False(store.Exists(""));

            // The first store wins where both have the path; "notes" is only in the second and
            // falls through to it.
            var layered = new LayeredResourceStore(new MemoryResourceStore { texts = { ["Levels/level1"] = "fixture" } }, store);
            Assert.Equal("fixture", layered.LoadText("Levels/level1"));
            Assert.Equal("hello", layered.LoadText("notes"));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
