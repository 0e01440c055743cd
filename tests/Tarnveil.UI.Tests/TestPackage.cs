namespace Tarnveil.UI.Tests;

/// <summary>A small package used by the tests: an atlas, a button, a row, a bar, a window content, a paged panel.</summary>
internal static class TestPackage
{
    /// <summary>
    /// In "Paged" the "mode" controller starts on page 0, "two", where "cancel" is listed as
    /// displayed and "ok" has its plain position (20, 150). The gears tie both to the page: "one"
    /// gives "ok" the position (100, 150) and is absent from the pages of "cancel". The "bar"
    /// picture is 200 wide at full value, the base for the widths expected of a progress bar.
    /// </summary>
    public const string Json = """
    {
      "name": "test",
      "atlases": [ { "id": "a0", "file": "test_atlas0.png", "width": 128, "height": 128 } ],
      "items": [
        { "type": "image", "name": "frame", "atlas": "a0", "rect": [0, 0, 30, 30], "scale9": [10, 10, 10, 10] },
        { "type": "image", "name": "dot", "atlas": "a0", "rect": [32, 0, 8, 8] },
        { "type": "image", "name": "d0", "atlas": "a0", "rect": [0, 40, 10, 16] },
        { "type": "image", "name": "d1", "atlas": "a0", "rect": [10, 40, 6, 16] },
        { "type": "font", "name": "digits", "size": 16, "lineHeight": 16, "glyphs": [
          { "char": "0", "image": "d0", "advance": 11 }, { "char": "1", "image": "d1", "advance": 7 } ] },
        { "type": "component", "name": "Button", "width": 100, "height": 40, "extension": "button",
          "controllers": [ { "name": "button", "pages": ["up", "down"] } ],
          "children": [
            { "type": "graph", "name": "bg", "width": 100, "height": 40, "fill": "#336699" },
            { "type": "text", "name": "title", "width": 100, "height": 40, "fontSize": 20, "align": "center", "autoSize": "none" }
          ] },
        { "type": "component", "name": "Row", "width": 200, "height": 30,
          "children": [ { "type": "text", "name": "label", "fontSize": 14 } ] },
        { "type": "component", "name": "Bar", "width": 200, "height": 20, "extension": "progressBar",
          "progressBar": { "titleType": "percent", "max": 1, "value": 0 },
          "children": [
            { "type": "image", "name": "bar", "src": "frame", "width": 200, "height": 20 },
            { "type": "text", "name": "title", "fontSize": 12 }
          ] },
        { "type": "component", "name": "Paged", "width": 300, "height": 200,
          "controllers": [ { "name": "mode", "pages": ["two", "one"], "selected": 0 } ],
          "children": [
            { "type": "component", "name": "ok", "src": "Button", "x": 20, "y": 150, "title": "OK",
              "gears": { "xy": { "controller": "mode", "values": { "one": [100, 150] } } } },
            { "type": "component", "name": "cancel", "src": "Button", "x": 180, "y": 150, "title": "Cancel",
              "gears": { "display": { "controller": "mode", "pages": ["two"] } } },
            { "type": "component", "name": "box", "src": "Row", "x": 0, "y": 0,
              "children": [] }
          ] },
        { "type": "component", "name": "Nested", "width": 300, "height": 200,
          "children": [
            { "type": "component", "name": "panel", "src": "Paged", "x": 0, "y": 0 },
            { "type": "list", "name": "list", "x": 0, "y": 0, "width": 200, "height": 100, "defaultItem": "Row" }
          ] }
      ]
    }
    """;
}
