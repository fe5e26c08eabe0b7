using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Brindle.Tools.R2RMark;

/// <summary>
/// Marks methods of an assembly AggressiveOptimization in place: crossgen2 leaves such methods to the JIT,
/// which compiles them fully optimised at the first call. Nothing else of the image changes.
/// </summary>
public static class JitMarks
{
    /// <summary>
    /// Marks every method with a body whose name is in <paramref name="names"/>
    /// ("Namespace.Type+Nested:Method", every overload of the name); returns how many were marked.
    /// </summary>
    public static int Mark(byte[] image, IReadOnlySet<string> names)
    {
        int marked = 0;
        using var pe = new PEReader(new MemoryStream(image, writable: false));
        var md = pe.GetMetadataReader();
        int rows = pe.PEHeaders.MetadataStartOffset + md.GetTableMetadataOffset(TableIndex.MethodDef);
        int rowSize = md.GetTableRowSize(TableIndex.MethodDef);
        foreach (var handle in md.MethodDefinitions)
        {
            var method = md.GetMethodDefinition(handle);
            if (method.RelativeVirtualAddress == 0 || !names.Contains(FullName(md, method))) continue;
            // ImplFlags: the two bytes after the RVA in the method's row.
            int at = rows + rowSize * (MetadataTokens.GetRowNumber(handle) - 1) + 4;
            int flags = image[at] | image[at + 1] << 8 | (int)MethodImplAttributes.AggressiveOptimization;
            image[at] = (byte)flags;
            image[at + 1] = (byte)(flags >> 8);
            marked++;
        }
        return marked;
    }

    /// <summary>The method's name as the runtime's JIT summary writes it: "Namespace.Type+Nested:Method".</summary>
    public static string FullName(MetadataReader md, MethodDefinition method)
    {
        var type = md.GetTypeDefinition(method.GetDeclaringType());
        string name = md.GetString(type.Name);
        while (!type.GetDeclaringType().IsNil)
        {
            type = md.GetTypeDefinition(type.GetDeclaringType());
            name = md.GetString(type.Name) + "+" + name;
        }
        string ns = md.GetString(type.Namespace);
        return (ns.Length > 0 ? ns + "." : "") + name + ":" + md.GetString(method.Name);
    }
}
