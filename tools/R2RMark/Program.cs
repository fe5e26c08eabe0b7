using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

// R2RMark IN OUT LIST: a copy of the assembly IN whose methods named in LIST ("Namespace.Type+Nested:Method",
// one a line, every overload of the name) are marked AggressiveOptimization, which crossgen2 leaves to the JIT.
// The runner's build uses it to keep the methods a long batch spends its time in out of its ReadyToRun code.
if (args.Length != 3)
{
    Console.Error.WriteLine("usage: R2RMark IN OUT LIST");
    return 2;
}
var wanted = File.ReadAllLines(args[2]).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).ToHashSet(StringComparer.Ordinal);
byte[] bytes = File.ReadAllBytes(args[0]);
int marked = 0;
using (var pe = new PEReader(new MemoryStream(bytes)))
{
    var md = pe.GetMetadataReader();
    int rows = pe.PEHeaders.MetadataStartOffset + md.GetTableMetadataOffset(TableIndex.MethodDef);
    int rowSize = md.GetTableRowSize(TableIndex.MethodDef);
    foreach (var handle in md.MethodDefinitions)
    {
        var method = md.GetMethodDefinition(handle);
        if (method.RelativeVirtualAddress == 0) continue;
        if (!wanted.Contains(FullName(md, method))) continue;
        // ImplFlags: the two bytes after the RVA in the method's row.
        int at = rows + rowSize * (MetadataTokens.GetRowNumber(handle) - 1) + 4;
        ushort flags = (ushort)(bytes[at] | bytes[at + 1] << 8);
        flags |= (ushort)MethodImplAttributes.AggressiveOptimization;
        bytes[at] = (byte)flags;
        bytes[at + 1] = (byte)(flags >> 8);
        marked++;
    }
}
File.WriteAllBytes(args[1], bytes);
Console.Out.WriteLine($"R2RMark: {marked} methods of {Path.GetFileName(args[0])} left to the JIT");
return 0;

static string FullName(MetadataReader md, MethodDefinition method)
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
