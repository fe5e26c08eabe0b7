using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Brindle.Platform.Input;
using Brindle.Platform.Logging;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;
using Brindle.Platform.UI;

namespace Brindle.Platform.Templates;

/// <summary>
/// Maps the component type names used in templates to factories, and applies a template's
/// "fields" to a new component. Each engine has its own registry.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, (Type Type, Func<Component> Factory)> _factories = new(StringComparer.Ordinal);

    public static readonly JsonSerializerOptions JsonOptions = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        };
        o.Converters.Add(new Vector2Converter());
        o.Converters.Add(new Vector3Converter());
        o.Converters.Add(new RectConverter());
        o.Converters.Add(new ColorConverter());
        o.Converters.Add(new JsonStringEnumConverter());
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    /// <summary>A registry that knows the platform's own rendering, UI and input components.</summary>
    public static ComponentRegistry WithPlatformComponents()
    {
        var r = new ComponentRegistry();
        r.Register<SpriteRenderer>();
        r.Register<SpriteMask>();
        r.Register<Camera2D>();
        r.Register<Canvas>();
        r.Register<CanvasScaler>();
        r.Register<CanvasGroup>();
        r.Register<RectMask2D>();
        r.Register<UIImage>();
        r.Register<UIText>();
        r.Register<Brindle.Platform.Dialogue.TypewriterEffect>();
        r.Register<UIButton>();
        r.Register<UISlider>();
        r.Register<HorizontalLayoutGroup>();
        r.Register<VerticalLayoutGroup>();
        r.Register<RectCollider2D>();
        r.Register<World.IsoWorld>();
        r.Register<World.IsoObject>();
        r.Register<World.IsoBoxCollider>();
        r.Register<World.IsoRigidbody>();
        r.Register<World.CameraFollow2D>();
        r.Register<World.CameraBounds2D>();
        r.Register<World.CameraPanZoom2D>();
        r.Register<World.NamedAnimationPlayer>();
        return r;
    }

    /// <summary>Registers <typeparamref name="T"/> under its class name (or <paramref name="name"/>).</summary>
    public void Register<T>(string? name = null, Func<T>? factory = null) where T : Component, new()
    {
        Func<T> f = factory ?? (() => new T());
        _factories[name ?? typeof(T).Name] = (typeof(T), () => f());
    }

    public bool IsRegistered(string name) => _factories.ContainsKey(name);

    public Component? Create(string name) => _factories.TryGetValue(name, out var e) ? e.Factory() : null;

    /// <summary>
    /// Sets each member named in <paramref name="fields"/> (public field or settable property, any case).
    /// An unknown member or a bad value logs a warning naming <paramref name="where"/> and is skipped.
    /// </summary>
    public static void ApplyFields(Component component, JsonElement fields, string where)
    {
        if (fields.ValueKind != JsonValueKind.Object)
        {
            Log.Warning($"[Templates] {where}: \"fields\" of {component.GetType().Name} is not an object");
            return;
        }
        var type = component.GetType();
        foreach (var prop in fields.EnumerateObject())
        {
            var member = FindMember(type, prop.Name);
            if (member == null)
            {
                Log.Warning($"[Templates] {where}: {type.Name} has no field \"{prop.Name}\"");
                continue;
            }
            var memberType = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
            try
            {
                object? value = prop.Value.Deserialize(memberType, JsonOptions);
                if (member is FieldInfo f) f.SetValue(component, value);
                else ((PropertyInfo)member).SetValue(component, value);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or ArgumentException or TargetInvocationException)
            {
                Log.Warning($"[Templates] {where}: bad value for {type.Name}.{member.Name}: {e.Message}");
            }
        }
    }

    /// <summary>The type a reference member holds, or null when there is no such member.</summary>
    internal static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.IgnoreCase;
        var field = type.GetField(name, flags);
        if (field != null && !field.IsInitOnly) return field;
        var prop = type.GetProperty(name, flags);
        if (prop != null && prop.CanWrite && prop.SetMethod!.IsPublic) return prop;
        return null;
    }
}
