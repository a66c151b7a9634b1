using System;
using System.Buffers;
using System.Text.Json;

namespace Contracts.Realtime;

/// <summary>One message of the realtime and chat services: a JSON object whose members the body writer writes.</summary>
public static class MessageEncoder
{
    public static byte[] Encode(Action<Utf8JsonWriter> body)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            body(writer);
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }
}
