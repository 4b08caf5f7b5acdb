// The npm socket.io reference relay for the load driver: the same sign-in, lobby create and
// join, and chat relay as the local server, with nothing else. Loopback only.
// Usage: NODE_PATH=tests/interop/node_modules node relay.js   (prints "listening on http://127.0.0.1:P")
"use strict";
/**
 * Serves sign-in over HTTP and the lobby traffic over Socket.IO on the same port. A client posts
 * to /signin, connects, sends "account" to get a user, and then creates or joins a room before it
 * chats. The user and current room live on socket.data, and the rooms themselves in one in-memory
 * map.
 */
const http = require("http");
const crypto = require("crypto");
const { Server } = require("socket.io");

const rooms = new Map();
let accounts = 0;

const server = http.createServer((req, res) => {
  if (req.method === "POST" && req.url === "/signin") {
    let body = "";
    // The body is collected just to bound its size; past 4096 characters the request is destroyed
    // and gets no answer.
    req.on("data", (c) => { body += c; if (body.length > 4096) req.destroy(); });
    req.on("end", () => {
      res.writeHead(200, { "content-type": "application/json" });
      res.end(JSON.stringify({ code: crypto.randomBytes(16).toString("base64url") }));
    });
    return;
  }
  res.writeHead(404); res.end();
});

/**
 * Clients must open with WebSocket directly, as long polling is not offered.
 */
const io = new Server(server, { transports: ["websocket"], serveClient: false });

io.on("connection", (socket) => {
  socket.on("account", () => {
    const user = { id: String(++accounts), username: "player " + accounts, avatarurl: null, region: "npm", platform: 1 };
    socket.data.user = user;
    socket.emit("account", { type: 0, data: { issucceed: true, data: { platform: 1, user, money: 0, coin: 0 } } });
  });
  socket.on("lobby", (msg) => {
    const user = socket.data.user;
    // Lobby messages sent before "account" are dropped without a reply.
    if (!user || !msg || typeof msg !== "object") return;
    const data = msg.data || {};
    if (msg.type === 3) {
      const id = crypto.randomBytes(6).toString("base64url");
      // A missing or non-numeric size becomes 0 through "| 0" and is raised to 2; 20 is lowered to
      // 13.
      const room = { id, owner: user, memberlimit: Math.min(Math.max(data.size | 0, 2), 13), members: [user], data: {} };
      rooms.set(id, room);
      socket.join(id);
      socket.data.room = id;
      socket.emit("lobby", { type: 3, data: { result: 0, lobbyid: id } });
      socket.emit("lobby", { type: 4, data: { response: 0, lobby: room } });
    } else if (msg.type === 4) {
      const room = rooms.get(data.lobbyid);
      // The room fills one short of its limit: with memberlimit 13, the twelfth member gets in and
      // the next is refused.
      if (!room || room.members.length >= room.memberlimit - 1) {
        socket.emit("lobby", { type: 4, data: { response: 1, lobby: null } });
        return;
      }
      room.members.push(user);
      socket.join(room.id);
      socket.data.room = room.id;
      socket.emit("lobby", { type: 4, data: { response: 0, lobby: room } });
      // socket.to leaves out the joiner, who already has the full member list from the reply
      // above.
      socket.to(room.id).emit("lobby", { type: 10, data: { lobbyid: room.id, type: 0, user } });
    } else if (msg.type === 7) {
      if (socket.data.room !== data.lobbyid || typeof data.message !== "string") return;
      // io.to includes the sender, so a chat line also comes back to its author.
      io.to(data.lobbyid).emit("lobby", { type: 7, data: { lobbyid: data.lobbyid, sender: user, message: data.message } });
    }
  });
});

// Port 0 lets the system choose a free port, which the printed line reports.
server.listen(0, "127.0.0.1", () => console.log(`listening on http://127.0.0.1:${server.address().port}`));
process.on("SIGTERM", () => process.exit(0));
process.on("SIGINT", () => process.exit(0));
