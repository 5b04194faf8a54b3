/*
 * Turns the parsed JSON of a UI package into trees of UI objects by recursive descent. Build
 * starts a named component, FillComponent adds its children, groups and transitions, and
 * BuildElement makes one child, going back to Build or FillComponent when that child is itself a
 * component. UiPackage first calls Validate for each component name, which builds with shortcuts
 * for repeated components, and later calls Build for real trees. The stack of names under
 * construction, the element count and the validating flag are shared by the whole recursion, so
 * one builder can run only one build at a time.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Raylib_cs;

namespace Korvane.UI;

/// <summary>
/// Builds a component of a package description into a fresh element tree. The description is a JSON object
/// whose "components" map component names to { "width", "height", "children": [elements], "transitions": [...] };
/// each element has a "type" (image, text, richtext, button, progressbar, group, component) and its members.
/// </summary>
internal sealed class ComponentTreeBuilder
{
    private readonly string _descriptionFile;
    /// <summary>
    /// Must be a full path that ends in a directory separator, because Asset compares resolved
    /// image paths with it as a plain prefix.
    /// </summary>
    private readonly string _assetFolder;
    private readonly IReadOnlyDictionary<string, JsonObject> _components;
    /// <summary>
    /// Named components under construction, the outermost at the bottom. It detects cycles and
    /// tells a top-level Build from a nested one. Components written inline are not pushed.
    /// </summary>
    private readonly Stack<string> _building = new();

    // What validating a component found: how many elements it expands to and its own size. While validating, a
    // component used again is counted from here instead of built again, so a description whose components each
    // hold several of the next is refused after work in proportion to its length, not to what it expands to.
    private readonly Dictionary<string, (int Elements, float Width, float Height)> _validated = new(StringComparer.Ordinal);
    private bool _validating;
    /// <summary>
    /// Running count for the outermost component under way, nested ones included.
    /// </summary>
    private int _elements;

    public ComponentTreeBuilder(string descriptionFile, string assetFolder, IReadOnlyDictionary<string, JsonObject> components)
    {
        _descriptionFile = descriptionFile;
        _assetFolder = assetFolder;
        _components = components;
    }

    /// <summary>Full paths of the image files the built components name.</summary>
    public HashSet<string> Assets { get; } = new(StringComparer.Ordinal);

    /// <summary>A fresh tree of the component.</summary>
    /// <exception cref="InvalidDataException">The component is not valid or expands to more than <see cref="UiPackage.MaxElements"/> elements.</exception>
    public UiComponent Build(string componentName)
    {
        if (!_components.TryGetValue(componentName, out JsonObject? definition))
            throw new KeyNotFoundException($"The UI package {_descriptionFile} has no component '{componentName}'.");
        // A component that leads back to itself would recurse without end. If A holds B and B
        // holds A, the second request for A finds the stack B, A and is refused with "B < A",
        // innermost first.
        if (_building.Contains(componentName))
            throw new InvalidDataException($"{_descriptionFile}: component '{componentName}' contains itself (through {string.Join(" < ", _building)}).");
        // Only a top-level call restarts the count; a nested call must go on adding to its
        // parent's total. This also clears what a failed build left behind.
        if (_building.Count == 0)
            _elements = 0;
        int before = _elements;
        _building.Push(componentName);
        try
        {
            var fields = new JsonFields(definition, $"{_descriptionFile}: component '{componentName}'");
            var component = new UiComponent { Name = componentName };
            FillComponent(component, fields);
            fields.EnsureAllRead();
            // The difference is what this component added, without counting the component itself.
            // It is recorded only after a complete build, so a component in a cycle is not found
            // here and still reaches the check against _building.
            if (_validating)
                _validated[componentName] = (_elements - before, component.Width, component.Height);
            return component;
        }
        finally
        {
            // Must also run on failure: a name left on the stack would make the next build of that
            // component look like a cycle and keep the count from restarting.
            _building.Pop();
        }
    }

    /// <summary>Builds the component once to refuse a broken description when the package is added.</summary>
    public void Validate(string componentName)
    {
        // It may already have been validated as a part of another component, since nested builds
        // record their results too.
        if (_validated.ContainsKey(componentName))
            return;
        _validating = true;
        try
        {
            // The tree is dropped; what stays is the entry in _validated and the image paths in
            // Assets.
            Build(componentName);
        }
        finally
        {
            _validating = false;
        }
    }

    /// <summary>Sizes the component, then adds its children (placed against that size), groups and transitions.</summary>
    private void FillComponent(UiComponent component, JsonFields fields)
    {
        // BuildButton and BuildNested also come here with the element's own fields, so a button or
        // inline component takes children and transitions like a named one.
        component.SetSize(NonNegative(fields, "width"), NonNegative(fields, "height"));
        JsonArray? children = fields.Array("children");
        var groupNames = new List<(UiObject Member, string Group, string Where)>();
        for (int i = 0; i < (children?.Count ?? 0); i++)
        {
            if (children![i] is not JsonObject element)
                throw fields.Error($"child {i} must be an object.");
            // This name only marks the place in error messages. A missing name, or one that is not
            // a string, gives the index, such as "#2"; FillCommon reads the real name.
            string name = element["name"]?.GetValueKind() == System.Text.Json.JsonValueKind.String ? element["name"]!.GetValue<string>() : $"#{i}";
            var elementFields = new JsonFields(element, $"{fields.Where}, element '{name}'");
            UiObject child = BuildElement(elementFields);
            // The group is only noted here, because it may be a later child that does not exist
            // yet. It has to be read before EnsureAllRead.
            if (elementFields.String("group") is { } group)
                groupNames.Add((child, group, elementFields.Where));
            elementFields.EnsureAllRead();
            component.AddChild(child);
        }

        // All children exist now, so a member may come before or after its group in the list. If
        // several groups share a name, the first one is taken.
        foreach ((UiObject member, string group, string where) in groupNames)
        {
            UiGroup found = component.Children.OfType<UiGroup>().FirstOrDefault(g => g.Name == group)
                ?? throw new InvalidDataException($"{where}: no group named '{group}' in this component.");
            try
            {
                member.Group = found;
            }
            catch (ArgumentException ex)
            {
                // Turns a refused group assignment into the exception callers expect for a bad
                // description, with the element's place added.
                throw new InvalidDataException($"{where}: {ex.Message}", ex);
            }
        }

        // Transitions come after the children because their tracks look up targets by name among
        // them.
        JsonArray? transitions = fields.Array("transitions");
        for (int i = 0; i < (transitions?.Count ?? 0); i++)
        {
            if (transitions![i] is not JsonObject transition)
                throw fields.Error($"transition {i} must be an object.");
            component.AddTransition(BuildTransition(component, new JsonFields(transition, $"{fields.Where}, transition #{i}")));
        }
    }

    private UiObject BuildElement(JsonFields fields)
    {
        // Counts before building, so the element that passes the limit is never made.
        CountElements(1);
        string type = fields.String("type") ?? throw fields.Error("\"type\" is missing.");
        UiObject element = type switch
        {
            "image" => BuildImage(fields),
            "text" => FillText(new UiTextField(), fields),
            "richtext" => FillText(new UiRichTextField(), fields),
            "button" => BuildButton(fields),
            "progressbar" => BuildProgressBar(fields),
            "group" => new UiGroup(),
            "component" => BuildNested(fields),
            _ => throw fields.Error($"unknown type \"{type}\" (image, text, richtext, button, progressbar, group, component)."),
        };
        // Runs after the type's own builder, because the size of a component element falls back to
        // what that builder set.
        FillCommon(element, fields);
        return element;
    }

    private static void FillCommon(UiObject element, JsonFields fields)
    {
        // Replaces the component name that Build gave a referenced component; without a "name" the
        // element's name is empty.
        element.Name = fields.String("name", string.Empty);
        element.SetPosition(fields.Number("x", 0), fields.Number("y", 0));

        // A nested component has its own size until the element gives one.
        float width = fields.Has("width") || element is not UiComponent ? NonNegative(fields, "width") : element.Width;
        // Width and height fall back separately: a 200 by 50 component used with only "width": 300
        // becomes 300 by 50. Other element types get 0 for a missing side.
        float height = fields.Has("height") || element is not UiComponent ? NonNegative(fields, "height") : element.Height;
        element.SetSize(width, height);
        element.Visible = fields.Bool("visible", true);
        // Out of range values are clamped, not refused: 1.5 becomes 1.
        element.Alpha = Math.Clamp(fields.Number("alpha", 1), 0, 1);
        element.Scale = fields.Number("scale", 1);
        if (fields.Array("pivot") is { } pivot)
            element.Pivot = ReadPair(pivot, fields, "pivot");
        ReadAnchor(element, fields);
    }

    private UiImage BuildImage(JsonFields fields)
    {
        var image = new UiImage
        {
            Source = fields.String("src") is { } src ? Asset(src, fields) : null,
            Color = fields.Color("color", Color.White),
            GradientColor = fields.Color("gradient"),
            GradientDirection = fields.Enum("direction", UiGradientDirection.Vertical),
            Shape = fields.Enum("shape", UiImageShape.Rectangle),
            CornerRadius = NonNegative(fields, "radius"),
            BorderColor = fields.Color("borderColor"),
            BorderWidth = NonNegative(fields, "borderWidth", 1),
        };
        return image;
    }

    private static T FillText<T>(T text, JsonFields fields)
        where T : UiTextField
    {
        text.Font = fields.String("font");
        // Where the object's current value is passed as the fallback, a missing member keeps the
        // default of that text type, so plain and rich text can differ.
        text.FontSize = Positive(fields, "size", text.FontSize);
        text.Color = fields.Color("color", text.Color);
        text.Bold = fields.Bool("bold", false);
        text.ShadowColor = fields.Color("shadow");
        text.Align = fields.Enum("align", UiTextAlign.Left);
        text.VerticalAlign = fields.Enum("valign", UiVerticalTextAlign.Top);
        text.LineSpacing = fields.Number("lineSpacing", text.LineSpacing);
        text.WordWrap = fields.Bool("wrap", text.WordWrap);
        text.Text = fields.String("text", string.Empty);
        return text;
    }

    private UiButton BuildButton(JsonFields fields)
    {
        var button = new UiButton();
        button.Title = fields.String("title", string.Empty);
        button.TitleSize = Positive(fields, "titleSize", button.TitleSize);
        button.TitleColor = fields.Color("titleColor", button.TitleColor);
        button.FaceColor = fields.Color("color", button.FaceColor);
        button.HoverColor = fields.Color("hoverColor", button.HoverColor);
        button.PressedColor = fields.Color("pressedColor", button.PressedColor);
        button.CornerRadius = NonNegative(fields, "radius", button.CornerRadius);
        button.Enabled = fields.Bool("enabled", true);
        // Called with the same fields, after the button's own members are read, to add its size,
        // children and transitions.
        FillComponent(button, fields);
        return button;
    }

    private static UiProgressBar BuildProgressBar(JsonFields fields)
    {
        var bar = new UiProgressBar();
        bar.Max = fields.Number("max", (float)bar.Max);
        bar.Value = fields.Number("value", 0);
        bar.TrackColor = fields.Color("trackColor", bar.TrackColor);
        bar.FillColor = fields.Color("fillColor", bar.FillColor);
        bar.FillEndColor = fields.Color("fillEndColor");
        bar.BorderColor = fields.Color("borderColor");
        bar.CornerRadius = NonNegative(fields, "radius");
        bar.ShowPercent = fields.Bool("showPercent", false);
        bar.LabelSize = Positive(fields, "labelSize", bar.LabelSize);
        bar.LabelColor = fields.Color("labelColor", bar.LabelColor);
        return bar;
    }

    /// <summary>A component element: another component of the package by name, or children of its own.</summary>
    private UiComponent BuildNested(JsonFields fields)
    {
        if (fields.String("component") is { } reference)
        {
            // The named component defines the content, so children or transitions given beside the
            // reference are refused.
            if (fields.Has("children") || fields.Has("transitions"))
                throw fields.Error("an element that names a \"component\" takes its children from it and has none of its own.");
            // Checked here so that the error names the element, where Build would raise a
            // KeyNotFoundException.
            if (!_components.ContainsKey(reference))
                throw fields.Error($"there is no component '{reference}' in this package.");
            if (_validating && _validated.TryGetValue(reference, out var known))
                return CountedStandIn(reference, known);
            return Build(reference);
        }

        // An inline component is counted element by element and is not put on _building, but a
        // reference inside it to an enclosing named component is still caught there.
        var component = new UiComponent();
        FillComponent(component, fields);
        return component;
    }

    private UiTransition BuildTransition(UiComponent owner, JsonFields fields)
    {
        // An empty name is refused like a missing one.
        string name = fields.String("name") is { Length: > 0 } n ? n : throw fields.Error("\"name\" is missing.");
        var tracks = new List<UiTransitionTrack>();
        JsonArray trackArray = fields.Array("tracks") ?? throw fields.Error("\"tracks\" is missing.");
        for (int i = 0; i < trackArray.Count; i++)
        {
            if (trackArray[i] is not JsonObject trackObject)
                throw fields.Error($"track {i} must be an object.");
            var track = new JsonFields(trackObject, $"{fields.Where} '{name}', track {i}");
            // Without a "target" the track animates the component that owns the transition.
            UiObject target = track.String("target") is { } targetName
                ? owner.GetChild(targetName) ?? throw track.Error($"no child named '{targetName}' to animate.")
                : owner;
            // Presence is checked first because Enum takes a fallback, and a missing property must
            // be an error rather than animate alpha.
            UiTransitionProperty property = track.Has("property")
                ? track.Enum("property", UiTransitionProperty.Alpha)
                : throw track.Error("\"property\" is missing.");
            UiEase ease = track.Enum("ease", UiEase.Linear);
            List<UiKeyframe> keys = ReadKeys(track);
            track.EnsureAllRead();
            try
            {
                tracks.Add(new UiTransitionTrack(target, property, keys, ease));
            }
            catch (ArgumentException ex)
            {
                // Gives a refusal by the track's constructor the place of the track in the
                // description.
                throw track.Error(ex.Message);
            }
        }

        fields.EnsureAllRead();
        return new UiTransition(name, owner, tracks);
    }

    private static List<UiKeyframe> ReadKeys(JsonFields track)
    {
        JsonArray keys = track.Array("keys") ?? throw track.Error("\"keys\" is missing: a list of [time, value] pairs.");
        // Keys keep the order of the file, and an empty array gives an empty list.
        var list = new List<UiKeyframe>(keys.Count);
        foreach (JsonNode? key in keys)
        {
            if (key is not JsonArray pair)
                throw track.Error("each key must be a [time, value] pair.");
            Vector2 tv = ReadPair(pair, track, "keys");
            list.Add(new UiKeyframe(tv.X, tv.Y));
        }

        return list;
    }

    /// <summary>While validating: an empty component of the validated one's size, its elements counted.</summary>
    private UiComponent CountedStandIn(string reference, (int Elements, float Width, float Height) known)
    {
        // BuildElement has already counted the element itself, so only its contents are added. A
        // component of 3 elements used twice costs 2 × (1 + 3) = 8.
        CountElements(known.Elements);
        var standIn = new UiComponent { Name = reference };
        // FillCommon reads this size when the element gives none, so the real component's size has
        // to be carried over.
        standIn.SetSize(known.Width, known.Height);
        return standIn;
    }

    private void CountElements(int count)
    {
        _elements += count;
        // Exactly MaxElements is allowed. The total so far and the amount added are each at most
        // that limit, so the sum cannot overflow.
        if (_elements > UiPackage.MaxElements)
        {
            // A stack enumerates from the newest entry, so the last one is the component the build
            // started with.
            string top = _building.Last();
            throw new InvalidDataException(
                $"{_descriptionFile}: component '{top}' expands to more than {UiPackage.MaxElements} elements, its nested components counted each time they are used.");
        }
    }

    /// <summary>The full path of an image file named in the description; it must lie in the description's folder.</summary>
    private string Asset(string relative, JsonFields fields)
    {
        // Comes before the path calls below, which could raise an exception of their own without
        // the element's place.
        if (relative.AsSpan().IndexOfAny(Path.GetInvalidPathChars()) >= 0)
            throw fields.Error("\"src\" holds a character that no path may hold.");
        if (relative.Length == 0 || Path.IsPathRooted(relative))
            throw fields.Error($"\"src\" must be a path relative to the description's folder, not \"{relative}\".");
        // Resolves ".." segments before the prefix test, which compares text only: "a/../b.png"
        // becomes b.png in the folder and is accepted.
        string full = Path.GetFullPath(Path.Join(_assetFolder, relative));
        // The separator at the end of the folder matters: with the folder /ui/pkg/,
        // "../pkg2/a.png" resolves to /ui/pkg2/a.png and is refused, though it would match
        // /ui/pkg.
        if (!full.StartsWith(_assetFolder, StringComparison.Ordinal))
            throw fields.Error($"\"src\" \"{relative}\" leads out of the package's folder.");
        // Existence is not checked here; AddPackage logs the files that are missing. Repeated use
        // of an image leaves one entry.
        Assets.Add(full);
        return full;
    }

    private static void ReadAnchor(UiObject element, JsonFields fields)
    {
        JsonNode? anchor = fields.Node("anchor");
        switch (anchor)
        {
            // Without an anchor the element keeps the anchors it was created with.
            case null:
                return;
            // Any other string falls through to the error in the default case.
            case JsonValue value when value.TryGetValue(out string? text) && text == "fill":
                element.HorizontalAnchor = UiHorizontalAnchor.Stretch;
                element.VerticalAnchor = UiVerticalAnchor.Stretch;
                return;
            case JsonObject obj:
                var sides = new JsonFields(obj, $"{fields.Where}, anchor");
                // A side left out falls back to left or top, so an object with only "h" set to
                // stretch also anchors to the top.
                element.HorizontalAnchor = sides.Enum("h", UiHorizontalAnchor.Left);
                element.VerticalAnchor = sides.Enum("v", UiVerticalAnchor.Top);
                sides.EnsureAllRead();
                return;
            default:
                throw fields.Error("\"anchor\" must be \"fill\" or { \"h\": left|center|right|stretch, \"v\": top|middle|bottom|stretch }.");
        }
    }

    private static Vector2 ReadPair(JsonArray pair, JsonFields fields, string key)
    {
        // A JSON null in the array is a null node, which the null-conditional calls turn into a
        // refusal instead of a crash.
        if (pair.Count != 2 || pair[0]?.GetValueKind() != System.Text.Json.JsonValueKind.Number || pair[1]?.GetValueKind() != System.Text.Json.JsonValueKind.Number)
            throw fields.Error($"\"{key}\" needs pairs of two numbers.");
        var value = new Vector2(pair[0]!.GetValue<float>(), pair[1]!.GetValue<float>());
        // A valid JSON number can be too large for a float: 1e39 becomes infinity and is refused
        // here.
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
            throw fields.Error($"\"{key}\" is out of range.");
        return value;
    }

    private static float NonNegative(JsonFields fields, string key, float fallback = 0)
    {
        float value = fields.Number(key, fallback);
        // Zero passes. The fallback goes through the same test as a value from the file.
        return value >= 0 ? value : throw fields.Error($"\"{key}\" must not be negative.");
    }

    private static float Positive(JsonFields fields, string key, float fallback)
    {
        float value = fields.Number(key, fallback);
        // Unlike NonNegative this refuses zero, and a fallback must be above zero too.
        return value > 0 ? value : throw fields.Error($"\"{key}\" must be more than 0.");
    }
}
