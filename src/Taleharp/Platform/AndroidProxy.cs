using System.Reflection;

namespace Taleharp.Platform;

/// <summary>
/// An object that implements an Android listener interface on the system's side. Android calls
/// the interface's methods by name; the call goes to the public method of the subclass with
/// that name and as many parameters.
/// </summary>
public abstract class AndroidProxy(string interfaceName)
{
    /// <summary>The Java name of the interface, e.g. "android.media.MediaPlayer$OnPreparedListener".</summary>
    public string InterfaceName { get; } = interfaceName;

    public object? Invoke(string methodName, params object?[] args)
    {
        var method = GetType()
            .GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(m => m.Name == methodName && m.GetParameters().Length == args.Length)
            ?? throw new MissingMethodException($"{GetType().Name} implements no {methodName} with {args.Length} argument(s) of {InterfaceName}.");
        try
        {
            return method.Invoke(this, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }

    public override string ToString() => InterfaceName;
}
