-- protobuf.c: Corvel's own stand-in under the name the older protocol layer requires. It offers the wire
-- codec of the "pb" module (encode/decode of schema-described tables) and its varint helper.
local pb = package.loaded.pb or error("protobuf.c needs the pb module")
return { version = "corvel-protobuf-c 1", encode = pb.encode, decode = pb.decode, varint = pb.varint }
