
using Vantor.Platform.Hosting;

namespace Vantor.Platform.Services;

/// <summary>The running host's resource loader.</summary>
public static class Resources
{
    public static T? Load<T>(string name) where T : class => Runtime.Current.Resources.Load<T>(name);
}
