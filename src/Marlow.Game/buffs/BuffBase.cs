using System.Globalization;
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Net;

namespace Marlow.Game.Buffs;

/// <summary>
/// A buff of one type: switching it on hands it to every user, switching it off takes it back. The
/// plain base has no effect of its own; the kinds with an effect derive from it.
/// </summary>
public class BuffBase : IBuff
{
    public const string NoParams = " has no params";

    public List<IBuffUser> BuffUsers { get; set; } = new();
    public BuffType BuffType { get; set; }

    public virtual void ActiveBuff(List<IBuffUser> users)
    {
        BuffUsers = users;
        foreach (var user in users) user.ActiveBuff(this);
    }

    /// <summary>Logs when the server sent no parameters; the plain base needs none.</summary>
    public virtual bool InitBuffData(object?[]? args)
    {
        if (args == null || args.Length == 0) Debug.Log(BuffType + NoParams);
        return true;
    }

    public virtual void SuperimposeBuff(List<IBuffUser> users) { }

    public virtual void InactiveBuff(List<IBuffUser> users)
    {
        foreach (var user in users) user.InactiveBuff(this);
    }

    /// <summary>
    /// Reads the first count parameters as numbers through their text form. Missing or too few
    /// parameters write the "has no params" line; a parameter that is not a number is logged by name.
    /// Either way the buff is not usable.
    /// </summary>
    protected bool ReadParams(object?[]? args, int count, out float[] values)
    {
        values = new float[count];
        if (args == null || args.Length < count)
        {
            // The base already said so for an empty list.
            if (args is { Length: > 0 }) Debug.Log(BuffType + NoParams);
            return false;
        }
        for (var i = 0; i < count; i++)
        {
            var text = args[i] switch
            {
                JsonNode node => JsonText.Text(node),
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                var other => other?.ToString() ?? "",
            };
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]))
            {
                Debug.LogWarning(BuffType + " parameter " + (i + 1) + " '" + text + "' is not a number; the buff stays off.");
                return false;
            }
        }
        return true;
    }
}
