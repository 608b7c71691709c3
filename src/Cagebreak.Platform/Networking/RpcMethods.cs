using System.Collections.Concurrent;
using System.Reflection;
using Cagebreak.Platform.Scenes;
using Cagebreak.Protocol.Codec;

namespace Cagebreak.Platform.Networking;

/// <summary>
/// Finds remote-call handlers by name and binds arguments to them. Only public instance methods whose name
/// starts with "RPC_" are reachable: a peer must never be able to call any other public method of a component.
/// The lookup per component type and name is cached; it is reflection metadata shared by every world, not
/// client state.
/// </summary>
internal static class RpcMethods
{
    public const string Prefix = "RPC_";

    static readonly ConcurrentDictionary<(Type Type, string Name), Handler[]> cache = new();

    public sealed class Handler(MethodInfo method)
    {
        public MethodInfo Method { get; } = method;
        public ParameterInfo[] Parameters { get; } = method.GetParameters();
        public bool TakesInfo => Parameters.Length > 0 && Parameters[^1].ParameterType == typeof(NetworkMessageInfo);
        public int ArgumentCount => TakesInfo ? Parameters.Length - 1 : Parameters.Length;
    }

    public static bool IsHandlerName(string name) => name.Length > Prefix.Length && name.StartsWith(Prefix, StringComparison.Ordinal);

    public static Handler[] Find(Type type, string name) => cache.GetOrAdd((type, name), static key =>
        [.. key.Type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == key.Name && !m.IsGenericMethodDefinition && !m.IsSpecialName)
            .Select(m => new Handler(m))]);

    /// <summary>
    /// Binds <paramref name="args"/> to <paramref name="handler"/>'s parameters by exact type (an int never
    /// binds to a float); a player reference binds to a <see cref="NetworkPlayer"/> of the room.
    /// </summary>
    public static bool TryBind(Handler handler, object?[] args, NetworkMessageInfo info, Func<int, NetworkPlayer?> players, out object?[] bound, out string problem)
    {
        bound = [];
        if (args.Length != handler.ArgumentCount)
        {
            problem = $"takes {handler.ArgumentCount} arguments, got {args.Length}";
            return false;
        }
        var values = new object?[handler.Parameters.Length];
        for (var i = 0; i < args.Length; i++)
        {
            var type = handler.Parameters[i].ParameterType;
            var arg = args[i];
            if (arg is PlayerRef reference && type.IsAssignableFrom(typeof(NetworkPlayer)) && type != typeof(object))
            {
                arg = players(reference.Number);
                if (arg is null)
                {
                    problem = $"argument {i} names player {reference.Number}, who is not in the room";
                    return false;
                }
            }
            if (arg is null)
            {
                if (type.IsValueType && Nullable.GetUnderlyingType(type) is null)
                {
                    problem = $"argument {i} is null but the parameter is a {type.Name}";
                    return false;
                }
            }
            else if (!type.IsInstanceOfType(arg))
            {
                problem = $"argument {i} is a {arg.GetType().Name} but the parameter is a {type.Name}";
                return false;
            }
            values[i] = arg;
        }
        if (handler.TakesInfo)
            values[^1] = info;
        bound = values;
        problem = "";
        return true;
    }

    /// <summary>The handlers named <paramref name="name"/> on the components of <paramref name="target"/>.</summary>
    public static List<(Component Component, Handler[] Handlers)> On(GameObject target, string name)
    {
        var found = new List<(Component, Handler[])>();
        foreach (var component in target.Components)
        {
            if (component.IsDestroyed)
                continue;
            var handlers = Find(component.GetType(), name);
            if (handlers.Length > 0)
                found.Add((component, handlers));
        }
        return found;
    }
}
