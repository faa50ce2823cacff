/*
 * Checks how JsonRecordReader fills a plain class from JSON text and how it reports a value that
 * does not fit.
 */
namespace Engine.Tests.Storage;

public class JsonRecordReaderTests
{
    public sealed class Row
    {
        public int id;
        public string name = "";
        public float Speed { get; set; }
        public List<int> cells = [];
    }

    [Fact]
    public void Records_bind_fields_and_properties_by_name()
    {
        // Lenient on purpose-built input: "1.5" as text becomes a float, the unknown "extra" is
        // skipped and the trailing comma is accepted.
        var row = JsonRecordReader.Read<Row>("""{"id": 3, "name": "站", "Speed": "1.5", "cells": [1, 2], "extra": true, }""");
        Assert.Equal((3, "站", 1.5f), (row.id, row.name, row.Speed));
        Assert.Equal([1, 2], row.cells);
    }

    [Fact]
    public void A_malformed_record_names_its_source_and_place()
    {
        // The message starts with the given source name, then the path of the bad value.
        var e = Assert.Throws<DocumentException>(() => JsonRecordReader.Read<Row>("""{"id": "x"}""", "Data/rows"));
        Assert.StartsWith("Data/rows: $.id", e.Message, StringComparison.Ordinal);
    }
}
