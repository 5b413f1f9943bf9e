using System.Reflection;
using Glint.Engine;

namespace Glint.App;

/// <summary>Opens the screens the discover cards lead to and hands them their start values by the names those screens use.</summary>
public static class ViewLinks
{
    /// <summary>Pushes the screen at <paramref name="path"/>; null (with a log line) when no such screen is registered.</summary>
    public static GameObject? Push(string path)
    {
        if (AssetLoader.LoadPrefab(path) is null)
        {
            Debug.LogWarning($"the screen '{path}' is not available");
            return null;
        }
        return ViewStackManager.Instance.PushView(path);
    }

    /// <summary>Sets the public field or property <paramref name="member"/> on the first component of <paramref name="view"/> that has one taking the value.</summary>
    public static bool SetMember(GameObject view, string member, object value)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        foreach (var component in view.GetComponents<Component>())
        {
            var type = component.GetType();
            if (type.GetField(member, flags) is { IsInitOnly: false } field && Fits(field.FieldType, value, out var v))
            {
                field.SetValue(component, v);
                return true;
            }
            if (type.GetProperty(member, flags) is { CanWrite: true } property && Fits(property.PropertyType, value, out v))
            {
                property.SetValue(component, v);
                return true;
            }
        }
        Debug.LogWarning($"'{view.name}' has no '{member}' to set");
        return false;
    }

    private static bool Fits(Type type, object value, out object? converted)
    {
        converted = value;
        if (type.IsInstanceOfType(value)) return true;
        try
        {
            converted = Convert.ChangeType(value, type, System.Globalization.CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            return false;
        }
    }
}
