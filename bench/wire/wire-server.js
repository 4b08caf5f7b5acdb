// Event source for the receive benchmark. Prints "PORT <n>" once listening on 127.0.0.1.
// A client asks "prepare" {count}: every event is encoded ahead as a WebSocket text frame
// ("42" + the Socket.IO event), all in one buffer, then "ready" answers; on "go" the buffer is
// written to the connection's TCP socket at once, so the receiver, not the sender, sets the pace.
"use strict";
const http = require("http");
const { Server } = require("socket.io");

const httpServer = http.createServer();
const io = new Server(httpServer, { maxHttpBufferSize: 1e6 });

io.on("connection", (socket) => {
  let stream = null;
  socket.on("prepare", (arg) => {
    const count = Math.min(Number(arg && arg.count) || 0, 2000000);
    const frames = new Array(count);
    for (let i = 0; i < count; i++) {
      const payload = { type: 4, data: { n: i, lobbyid: "L-1", message: "hello there" } };
      frames[i] = frame('42["tick",' + JSON.stringify(payload) + "]");
    }
    stream = Buffer.concat(frames);
    socket.emit("ready", { count, bytes: stream.length });
  });
  socket.on("go", () => {
    const tcp = socket.conn.transport && socket.conn.transport.socket && socket.conn.transport.socket._socket;
    if (!tcp || !stream) { console.log("no stream to send"); return; }
    tcp.write(stream);
    stream = null;
  });
});

// An unmasked, unfragmented server-to-client text frame.
function frame(text) {
  const body = Buffer.from(text, "utf8");
  let head;
  if (body.length < 126) {
    head = Buffer.from([0x81, body.length]);
  } else if (body.length < 65536) {
    head = Buffer.alloc(4);
    head[0] = 0x81; head[1] = 126; head.writeUInt16BE(body.length, 2);
  } else {
    head = Buffer.alloc(10);
    head[0] = 0x81; head[1] = 127; head.writeBigUInt64BE(BigInt(body.length), 2);
  }
  return Buffer.concat([head, body]);
}

httpServer.listen(0, "127.0.0.1", () => console.log(`PORT ${httpServer.address().port}`));
// Stops by itself in case the driver does not.
setTimeout(() => process.exit(2), 600000).unref();
