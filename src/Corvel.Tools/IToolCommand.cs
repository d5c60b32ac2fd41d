using System.CommandLine;

namespace Corvel.Tools;

/// <summary>
/// One top-level verb of the <c>corvel</c> command line. Every non-abstract implementation with a
/// parameterless constructor in this assembly is picked up by <see cref="Program"/>.
/// </summary>
public interface IToolCommand
{
    Command Build();
}
