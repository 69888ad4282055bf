/*
 * Matches names and YAML values from a scene file to public members of objects by reflection.
 * FindMember picks the member, MemberType tells what it holds, TryConvert turns a node into a
 * value of that type, and SetMember stores it. TryConvert only returns an error phrase, so its
 * caller decides where and how to report it. ApplyParticleSettings runs this path for a whole
 * mapping, with its own name lookup, and reports through the YamlReader. No state is kept between
 * calls.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Brickoven.Engine.Particles;
using Brickoven.Engine.Tweening;
using YamlDotNet.RepresentationModel;

namespace Brickoven.Engine.Scenes;

/// <summary>
/// Behaviour fields and particle settings as a scene file sets them: the same conversions serve the
/// check (which reports what does not fit) and the building (which sets what the check let through).
/// </summary>
internal static class SceneFields
{
    /// <summary>
    /// The longest text a scene file may show: the game's longest is about 400 characters, and laying out
    /// and drawing megabytes of text would hold up the frame it first shows in.
    /// </summary>
    public const int MaxShownText = 2000;

    /// <summary>
    /// Null becomes an empty text; exactly 2000 characters pass whole, and at 2001 the last one is
    /// dropped.
    /// </summary>
    public static string Shown(string? text) =>
        text is null ? "" : text.Length <= MaxShownText ? text : text[..MaxShownText];

    /// <summary>
    /// The name must match in case. A field is tried before a property, and a readonly field counts
    /// as not found, so null means nothing here can be set.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Brickoven.Engine.TrimRoots.Kept)]
    public static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        if (type.GetField(name, flags) is { IsInitOnly: false } f) return f;
        return type.GetProperty(name, flags) is { CanWrite: true } p ? p : null;
    }

    /// <summary>
    /// Takes only a field or a property; another kind of member fails the cast.
    /// </summary>
    public static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    public static void SetMember(object target, MemberInfo m, object? value)
    {
        if (m is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)m).SetValue(target, value);
    }


    /// <summary>
    /// Types are compared exactly, so a nullable int or a long falls through to the last error.
    /// When this returns false, value is null and error is a phrase meant to follow the setting's
    /// name.
    /// </summary>
    public static bool TryConvert(Type t, YamlNode n, out object? value, out string error)
    {
        value = null;
        error = "";
        // Null for a list or mapping, which makes the number and bool parses below fail with their
        // own message.
        var s = YamlReader.Scalar(n);
        // Keeps "1.5" reading the same on a machine whose culture writes a decimal comma.
        var inv = CultureInfo.InvariantCulture;
        if (t == typeof(string)) { value = s; if (n is YamlScalarNode) return true; error = "must be a text"; return false; }
        if (t == typeof(int)) { if (int.TryParse(s, NumberStyles.Integer, inv, out var i)) { value = i; return true; } error = "must be a whole number"; return false; }
        if (t == typeof(float)) { if (float.TryParse(s, NumberStyles.Float, inv, out var f)) { value = f; return true; } error = "must be a number"; return false; }
        if (t == typeof(double)) { if (double.TryParse(s, NumberStyles.Float, inv, out var d)) { value = d; return true; } error = "must be a number"; return false; }
        if (t == typeof(bool)) { if (bool.TryParse(s, out var b)) { value = b; return true; } error = "must be true or false"; return false; }
        if (t.IsEnum)
        {
            if (s != null && Enum.TryParse(t, s, true, out var e)) { value = e; return true; }
            // Reached only when the text is no enum name, so the enum's own names win over the
            // other spellings Easing accepts.
            if (t == typeof(Ease) && s != null && Easing.TryParse(s, out var ease)) { value = ease; return true; }
            error = $"must be one of {string.Join(", ", Enum.GetNames(t))}";
            return false;
        }
        if (t == typeof(Vector2) || t == typeof(Vector3))
        {
            // TryVector is an instance method but reports nothing, so a throwaway reader with no
            // file name will do.
            var reader = new YamlReader("", new List<string>());
            if (!reader.TryVector(n, out var v)) { error = "must be [x, y] or [x, y, z]"; return false; }
            // A missing z is 0 and a Vector2 drops a given one: [3, 4, 5] becomes (3, 4).
            value = t == typeof(Vector2) ? new Vector2(v.X, v.Y) : v;
            return true;
        }
        if (t == typeof(Color4))
        {
            if (YamlReader.TryColor(n, out var c)) { value = c; return true; }
            error = "must be a colour";
            return false;
        }
        if (t == typeof(string[]) || t == typeof(List<string>))
        {
            if (n is not YamlSequenceNode seq) { error = "must be a list of texts"; return false; }
            var items = seq.Children.Select(YamlReader.Scalar).Select(x => x ?? "").ToList();
            // The collection must be of the member's exact kind, or setting it by reflection would
            // throw.
            value = t == typeof(string[]) ? items.ToArray() : items;
            return true;
        }
        if (t == typeof(float[]))
        {
            if (n is not YamlSequenceNode seq) { error = "must be a list of numbers"; return false; }
            var items = new float[seq.Children.Count];
            // One bad entry rejects the whole list, as value is assigned only after the loop.
            for (var i = 0; i < items.Length; i++)
                if (!YamlReader.TryFloat(seq.Children[i], out items[i])) { error = "must be a list of numbers"; return false; }
            value = items;
            return true;
        }
        error = $"a {t.Name} cannot be set from a scene file";
        return false;
    }

    /// <summary>Sets the particle settings a scene file names over a preset; unknown names and bad values are faults.</summary>
    public static void ApplyParticleSettings(ParticleSettings settings, YamlMappingNode pm, string owner, YamlReader r)
    {
        foreach (var (k, v) in pm.Children)
        {
            var key = YamlReader.Scalar(k);
            if (key is null or "preset" or "order" or "playOnAwake") continue;
            // Case is ignored here, unlike in FindMember. The cast gives both sides of the ?? a
            // common type.
            var member = (MemberInfo?)typeof(ParticleSettings).GetField(key, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase)
                         ?? typeof(ParticleSettings).GetProperty(key, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase);
            if (member == null)
            {
                r.Fault(k, owner, $"particles have no setting '{key}'");
                continue;
            }
            var mt = MemberType(member);
            // TryConvert has no case for colour arrays; handling them here also lets each bad
            // entry be reported at its own line.
            if (mt == typeof(Color4[]))
            {
                if (v is YamlSequenceNode seq)
                {
                    var colors = new List<Color4>();
                    foreach (var c in seq.Children)
                        if (YamlReader.TryColor(c, out var col)) colors.Add(col);
                        else r.Fault(c, owner, $"particles.{key}: must be a list of colours");
                    // Good entries are kept beside the faults: four entries with one bad give
                    // three colours and one fault.
                    SetMember(settings, member, colors.ToArray());
                }
                else r.Fault(v, owner, $"particles.{key}: must be a list of colours");
                continue;
            }
            // A value that does not convert leaves the setting as it was, and the loop goes on to
            // report later faults too.
            if (TryConvert(mt, v, out var value, out var error)) SetMember(settings, member, value);
            else r.Fault(v, owner, $"particles.{key}: {error}");
        }
    }
}
