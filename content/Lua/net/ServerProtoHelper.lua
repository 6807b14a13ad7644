-- The game's own messages to and from the game server, as schemas the system encodes and decodes (the
-- first entry of a schema stands for the message id). The launcher calls AddAllProtos before every
-- connect.
ServerProtoHelper = ServerProtoHelper or {}

local cjson = require("cjson")

-- Schema type codes: 8 the id, 9 a 32-bit integer, 18 a text.
ServerProtoHelper.Ids = {
  ReqInitData = 3001,
  RltInitData = 3002,
}

ServerProtoHelper.Schemas = {
  [3001] = { Name = "ReqInitData", Type = 1, Table = {
    { Name = "id", Type = 8 },
    { Name = "Level", Type = 9 },
  } },
  [3002] = { Name = "RltInitData", Type = 1, Table = {
    { Name = "id", Type = 8 },
    { Name = "Greeting", Type = 18 },
  } },
}

function ServerProtoHelper.AddAllProtos()
  for id, schema in pairs(ServerProtoHelper.Schemas) do
    TcpClientHelper.AddLuaProto(id, cjson.encode(schema))
  end
end
