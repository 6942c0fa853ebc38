/*
 * Builds the file in memory in three passes and writes it at once. Each network first appends its
 * country record to the data bytes and adds its prefix bits as a path in a binary tree. A
 * breadth-first walk then numbers the nodes, and only after that can the tree be written, because
 * its records depend on the final node count. The small helpers at the end encode the format's
 * typed values.
 */
using System.Net;
using System.Text;

namespace Ridgerun.Server.Tests;

/// <summary>
/// Writes a tiny IPv4 country database in the MaxMind DB format (search tree, data section,
/// metadata), so the country lookup is tested against the real reader without a shipped file.
/// </summary>
internal static class MmdbWriter
{
    private sealed class Node
    {
        public Node? Left, Right;
        public int? LeftData, RightData;
        public int Index;
    }

    public static void Write(string path, params (string Network, int PrefixLength, string Country)[] networks)
    {
        var data = new List<byte>();
        var root = new Node();
        foreach (var (network, length, country) in networks)
        {
            var offset = data.Count;
            data.Add(Map(1)); data.AddRange(Text("country"));
            data.Add(Map(1)); data.AddRange(Text("iso_code")); data.AddRange(Text(country));
            var bits = IPAddress.Parse(network).GetAddressBytes();
            var node = root;
            for (int i = 0; i < length; i++)
            {
                // Bits are taken from the highest down: i = 9 tests 0x40 in the second byte.
                bool one = (bits[i / 8] & (0x80 >> (i % 8))) != 0;
                // The last prefix bit stores the data offset instead of a child. Networks must not
                // nest, as Record prefers data over a child, and a prefix length of 0 stores
                // nothing.
                if (i == length - 1)
                {
                    if (one) node.RightData = offset; else node.LeftData = offset;
                    break;
                }
                node = one ? node.Right ??= new Node() : node.Left ??= new Node();
            }
        }

        var nodes = new List<Node>();
        var queue = new Queue<Node>([root]);
        while (queue.Count > 0)
        {
            var n = queue.Dequeue();
            // The root is dequeued first and gets index 0, where a lookup starts.
            n.Index = nodes.Count;
            nodes.Add(n);
            if (n.Left is not null) queue.Enqueue(n.Left);
            if (n.Right is not null) queue.Enqueue(n.Right);
        }
        int count = nodes.Count;
        // A record below count is a node index, count itself means not found, and anything larger
        // points to data. With 3 nodes, offset 0 becomes 3 + 16 + 0 = 19.
        int Record(Node? child, int? dataOffset) => dataOffset is { } d ? count + 16 + d : child?.Index ?? count;

        var file = new List<byte>();
        foreach (var n in nodes)
        {
            file.AddRange(Be(Record(n.Left, n.LeftData), 3));
            file.AddRange(Be(Record(n.Right, n.RightData), 3));
        }
        // These 16 zero bytes separate tree and data; Record's 16 accounts for them.
        file.AddRange(new byte[16]);
        file.AddRange(data);
        file.AddRange([0xAB, 0xCD, 0xEF]);
        file.AddRange(Encoding.ASCII.GetBytes("MaxMind.com"));
        // Must equal the number of key and value pairs written below.
        file.Add(Map(9));
        file.AddRange(Text("node_count")); file.AddRange(Unsigned(6, count, 4));
        file.AddRange(Text("record_size")); file.AddRange(Unsigned(5, 24, 2));
        file.AddRange(Text("ip_version")); file.AddRange(Unsigned(5, 4, 2));
        file.AddRange(Text("database_type")); file.AddRange(Text("GeoLite2-Country"));
        // Types above 7 leave the type bits zero and put type minus 7 in the next byte: here an
        // array (11) of one entry.
        file.AddRange(Text("languages")); file.AddRange([1, 11 - 7]); file.AddRange(Text("en"));
        file.AddRange(Text("binary_format_major_version")); file.AddRange(Unsigned(5, 2, 2));
        file.AddRange(Text("binary_format_minor_version")); file.AddRange(Unsigned(5, 0, 2));
        file.AddRange(Text("build_epoch")); file.AddRange([8, 9 - 7]); file.AddRange(Be(1_700_000_000, 8));
        file.AddRange(Text("description")); file.Add(Map(1)); file.AddRange(Text("en")); file.AddRange(Text("test countries"));
        File.WriteAllBytes(path, file.ToArray());
    }

    private static byte Map(int entries) => (byte)((7 << 5) | entries);

    /// <summary>
    /// The length shares a byte with the type, so it must stay below 29, where the format switches
    /// to longer sizes. "country" starts with 0x47.
    /// </summary>
    private static byte[] Text(string s)
    {
        var b = Encoding.UTF8.GetBytes(s);
        return [(byte)((2 << 5) | b.Length), .. b];
    }

    private static byte[] Unsigned(int type, long value, int size) => [(byte)((type << 5) | size), .. Be(value, size)];

    /// <summary>
    /// Fills from the last byte backwards, most significant first; higher bits that do not fit are
    /// dropped.
    /// </summary>
    private static byte[] Be(long value, int size)
    {
        var b = new byte[size];
        for (int i = size - 1; i >= 0; i--, value >>= 8) b[i] = (byte)value;
        return b;
    }
}
